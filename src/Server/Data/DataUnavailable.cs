using Microsoft.Data.Sqlite;
using Npgsql;

namespace Mafia.Server.Data;

/// <summary>
/// Whether an error says that the database cannot serve right now (a locked file; a server that is down,
/// restarting or out of connections) rather than that the step itself is wrong: the same step may succeed later.
/// </summary>
public static class DataUnavailable
{
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    public static bool Is(Exception error) => error switch
    {
        SqliteException sqlite => sqlite.SqliteErrorCode is SqliteBusy or SqliteLocked,
        NpgsqlException postgres => postgres.IsTransient,
        _ => false,
    };
}
