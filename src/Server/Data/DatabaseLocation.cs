using System.Globalization;
using Npgsql;

namespace Mafia.Server.Data;

/// <summary>
/// Where the data lives: a SQLite file, or a PostgreSQL database named by
/// postgresql://USER[:PASSWORD]@HOST[:PORT]/DATABASE. Its text form never shows the password.
/// </summary>
public sealed class DatabaseLocation
{
    private const int DefaultPort = 5432;
    private readonly string? _password;

    private DatabaseLocation(string? file, string? user, string? password, string? host, int port, string? database)
    {
        File = file;
        User = user;
        _password = password;
        Host = host;
        Port = port;
        DatabaseName = database;
    }

    /// <summary>The SQLite file; null for PostgreSQL.</summary>
    public string? File { get; }

    public bool IsPostgres => File == null;

    public string? User { get; }

    public string? Host { get; }

    public int Port { get; }

    public string? DatabaseName { get; }

    /// <summary>Whether the text names a PostgreSQL database rather than a file.</summary>
    public static bool IsUri(string text) =>
        text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase);

    /// <summary>A file path or a PostgreSQL URI; a URI that is not of that form throws <see cref="ArgumentException"/> saying what is wrong.</summary>
    public static DatabaseLocation Parse(string text)
    {
        if (!IsUri(text)) return new DatabaseLocation(Path.GetFullPath(text), null, null, null, 0, null);
        const string form = "postgresql://USER[:PASSWORD]@HOST[:PORT]/DATABASE";
        // Said without the text itself, which may hold the password.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            throw new ArgumentException($"the database address is not of the form {form}");
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new ArgumentException($"the database address takes no options after the database name ({form})");
        var userInfo = uri.UserInfo;
        if (userInfo.Length == 0) throw new ArgumentException($"the database address names no user ({form})");
        var colon = userInfo.IndexOf(':', StringComparison.Ordinal);
        var user = Uri.UnescapeDataString(colon < 0 ? userInfo : userInfo[..colon]);
        var password = colon < 0 ? null : Uri.UnescapeDataString(userInfo[(colon + 1)..]);
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (user.Length == 0) throw new ArgumentException($"the database address names no user ({form})");
        if (database.Length == 0 || database.Contains('/')) throw new ArgumentException($"the database address names no database ({form})");
        var host = uri.HostNameType == UriHostNameType.IPv6 ? uri.Host.Trim('[', ']') : uri.Host;
        return new DatabaseLocation(null, user, password, host, uri.IsDefaultPort || uri.Port < 0 ? DefaultPort : uri.Port, database);
    }

    /// <summary>Npgsql's settings: its pool and its automatic prepared statements; a step waits at most <paramref name="busyTimeout"/>.</summary>
    internal string PostgresConnectionString(TimeSpan busyTimeout) => new NpgsqlConnectionStringBuilder
    {
        Host = Host,
        Port = Port,
        Username = User,
        Password = _password,
        Database = DatabaseName,
        Pooling = true,
        MaxPoolSize = 100,
        MaxAutoPrepare = 64,
        AutoPrepareMinUsages = 2,
        CommandTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        ApplicationName = "mafia",
    }.ToString();

    /// <summary>The file, or the URI without its password.</summary>
    public override string ToString()
    {
        if (File != null) return File;
        var host = Host!.Contains(':') ? $"[{Host}]" : Host;
        return string.Create(CultureInfo.InvariantCulture,
            $"postgresql://{Uri.EscapeDataString(User!)}@{host}:{Port}/{Uri.EscapeDataString(DatabaseName!)}");
    }
}
