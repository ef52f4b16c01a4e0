using System.Net;
using Mafia.Server.Backend;

namespace Mafia.Server.Stack;

/// <summary>
/// Everything the local stack is started with. Every service listens on <see cref="Address"/>
/// (a loopback address); port 0 asks the system for a free port, and the running stack reports the real one.
/// </summary>
public sealed record StackOptions
{
    public IPAddress Address { get; init; } = IPAddress.Loopback;
    public int HttpPort { get; init; } = 8090;
    public int GamePort { get; init; } = 3030;
    public int VoiceTcpPort { get; init; } = 31282;
    public int VoiceUdpPort { get; init; } = 31283;

    /// <summary>
    /// The SQLite file or a PostgreSQL URI (postgresql://USER[:PASSWORD]@HOST[:PORT]/DATABASE); null means the
    /// default file under the user's data folder.
    /// </summary>
    public string? DatabasePath { get; init; }

    /// <summary><see cref="StackProfile.Fast"/> shortens the phases of a match people only wait through, for tests and demos.</summary>
    public StackProfile Profile { get; init; } = StackProfile.Normal;

    public BackendSettings Backend { get; init; } = new();

    /// <summary>
    /// Whether every service asks for the session proof (on by default). Off (<c>--auth off</c>) takes account
    /// ids on trust, for peers that speak the bare protocol: anyone who reaches the ports may act for any account.
    /// </summary>
    public bool Auth { get; init; } = true;

    /// <summary>The cluster this stack joins (or forms) as one of its nodes; null for a stack alone. Needs a PostgreSQL database.</summary>
    public string? Cluster { get; init; }

    /// <summary>The node's port for the other nodes of its cluster (on <see cref="Address"/>).</summary>
    public int SiloPort { get; init; } = 11111;

    /// <summary>The game server's phase lengths and waits; null takes those of <see cref="Profile"/> (address and port come from here).</summary>
    public Mafia.Server.Game.GameSettings? Game { get; init; }

    /// <summary>The clock of every date the stack keeps (daily reward, cups of the day, SMS expiry, bans).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Options for tests: every port chosen by the system, the database in the given file (or PostgreSQL URI).</summary>
    public static StackOptions ForTests(string databasePath) => new()
    {
        HttpPort = 0,
        GamePort = 0,
        VoiceTcpPort = 0,
        VoiceUdpPort = 0,
        DatabasePath = databasePath,
        Profile = StackProfile.Fast,
        // Faster still than the profile: the tests' people act at once.
        Game = Mafia.Server.Game.GameSettings.Fast,
    };

    /// <summary>The database to open: the given file (made absolute) or URI, or the default file.</summary>
    public string ResolveDatabasePath()
    {
        if (!string.IsNullOrEmpty(DatabasePath))
            return Mafia.Server.Data.DatabaseLocation.IsUri(DatabasePath) ? DatabasePath : Path.GetFullPath(DatabasePath);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "mafia", "server", "mafia.db");
    }
}

public enum StackProfile
{
    Normal,
    /// <summary>Every phase shortened so a whole match runs in seconds.</summary>
    Fast,
}
