using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Mafia.Server.Data.Engines;

/// <summary>A SQLite file: write-ahead logging, foreign keys on, the schema version in user_version.</summary>
internal sealed class SqliteEngine : Engine
{
    private readonly string _connectionString;

    public SqliteEngine(string path, TimeSpan busyTimeout)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString();
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL;";
        command.ExecuteNonQuery();
    }

    public override DbConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    public override string BeginWrite => "BEGIN IMMEDIATE;";

    public override int SchemaVersion(DataConnection connection) => (int)(connection.Scalar("PRAGMA user_version;") ?? 0);

    // PRAGMA takes no parameters; the value is this program's own constant.
    public override void SetSchemaVersion(DataConnection connection, int version) => connection.Run($"PRAGMA user_version = {version};");

    public override void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
