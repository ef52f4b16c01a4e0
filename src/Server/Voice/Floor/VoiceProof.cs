using Mafia.Server.Data;

namespace Mafia.Server.Voice;

/// <summary>
/// What the voice service checks with the proof on: the session a sign-in carries, and the match rules that
/// say which channel an account may join and who hears whom. Without it ids and channels are taken on trust.
/// </summary>
public sealed class VoiceProof(SessionStore sessions, VoiceRules rules)
{
    public VoiceRules Rules { get; } = rules;

    /// <summary>The account the sign-in's session proves; null for anything else.</summary>
    public int? Account(string? token) => sessions.Account(token);
}
