using System.Net;

namespace Mafia.Server.Stack;

/// <summary>Where one service listens: a name (<see cref="StackEndpoints"/>), its transport and the bound address.</summary>
public sealed record StackEndpoint(string Name, StackTransport Transport, IPEndPoint EndPoint)
{
    public override string ToString() => Transport == StackTransport.Http
        ? $"{Name}: http://{EndPoint}"
        : $"{Name}: {Transport.ToString().ToLowerInvariant()} {EndPoint}";
}

public enum StackTransport
{
    Http,
    Tcp,
    Udp,
}

/// <summary>The endpoint names the services report and look up.</summary>
public static class StackEndpoints
{
    public const string Backend = "backend";
    public const string Game = "game server";
    public const string VoiceTcp = "voice tcp";
    public const string VoiceUdp = "voice udp";
    public const string Cluster = "cluster";
}
