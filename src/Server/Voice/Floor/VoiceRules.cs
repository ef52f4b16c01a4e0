using System.Collections.Concurrent;

namespace Mafia.Server.Voice;

/// <summary>
/// The voice rule of every running match, by its channel (the match id): the game server sets it as the
/// match's phases change and removes it at the end; the voice service reads it for every join and datagram.
/// </summary>
public sealed class VoiceRules
{
    private readonly ConcurrentDictionary<string, VoiceRule> _byChannel = new(StringComparer.Ordinal);

    public void Set(string channel, VoiceRule rule) => _byChannel[channel] = rule;

    public void End(string channel) => _byChannel.TryRemove(channel, out _);

    /// <summary>The channel's rule now; null for a channel no running match speaks in.</summary>
    public VoiceRule? For(string channel) => _byChannel.TryGetValue(channel, out var rule) ? rule : null;
}
