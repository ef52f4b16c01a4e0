using System.Net;

namespace Mafia.Server.Voice;

/// <summary>A signed-in control connection: its voice user id, token, channel and joined audio address.</summary>
internal sealed class VoiceMember(int userId, ControlConnection connection)
{
    public int UserId { get; } = userId;
    public ControlConnection Connection { get; } = connection;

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
