using System.Net;

namespace Mafia.Server.Voice;

/// <summary>A signed-in control connection: its voice user id, proved account, token, channel and joined audio address.</summary>
internal sealed class VoiceMember(int userId, ControlConnection connection, int? account)
{
    public int UserId { get; } = userId;
    public ControlConnection Connection { get; } = connection;

    /// <summary>
    /// The account its sign-in's session proved (null with the proof off): the one place that says who is
    /// really at the other end; it joins only its own match's channel and hears by that match's rule.
    /// </summary>
    public int? Account { get; } = account;

    // Written under the registry's lock; the relay reads them without it.
    public volatile string? Token;
    public volatile VoiceChannel? Channel;
    public volatile SocketAddress? AudioAddress;
}

/// <summary>A named voice channel; the member list is replaced, never changed, so the relay reads it without a lock.</summary>
internal sealed class VoiceChannel(string name)
{
    public string Name { get; } = name;
    public volatile VoiceMember[] Members = [];
}
