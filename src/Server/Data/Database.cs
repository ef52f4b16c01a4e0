using System.Data.Common;
using Mafia.Server.Data.Engines;

namespace Mafia.Server.Data;

/// <summary>
/// The stack's database on its engine (a SQLite file or a PostgreSQL server): one pooled connection per
/// operation, the schema brought to the current version when opened.
/// </summary>
internal sealed class Database : IDisposable
{
    private readonly Engine _engine;

    public Database(DatabaseLocation location, TimeSpan busyTimeout)
    {
        Location = location;
        _engine = location.IsPostgres ? new PostgresEngine(location, busyTimeout) : new SqliteEngine(location.File!, busyTimeout);
        try
        {
            using var connection = Open();
            Schema.Migrate(connection);
        }
        catch
        {
            _engine.Dispose();
            throw;
        }
    }

    public DatabaseLocation Location { get; }

    public DataConnection Open() => new(_engine, _engine.OpenConnection());

    public void Dispose() => _engine.Dispose();
}

/// <summary>
/// One open connection with parameterised commands in one line: values travel only as parameters, never
/// inside the SQL text. The stores write SQLite's SQL with $name parameters; the engine adapts what differs.
/// </summary>
internal sealed class DataConnection : IDisposable
{
    private readonly DbConnection _connection;

    public DataConnection(Engine engine, DbConnection connection)
    {
        Engine = engine;
        _connection = connection;
    }

    public Engine Engine { get; }

    public DbCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = Engine.Translate(sql);
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = Engine.ParameterName(name);
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public int Run(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    public long? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        var value = command.ExecuteScalar();
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs the work as one write transaction, taken at once so that two writers (also on other nodes) never
    /// interleave; any exception rolls it back.
    /// </summary>
    public T InTransaction<T>(Func<T> work)
    {
        Run(Engine.BeginWrite);
        try
        {
            var result = work();
            Run("COMMIT;");
            return result;
        }
        catch
        {
            try
            {
                Run("ROLLBACK;");
            }
            catch (DbException)
            {
                // The connection was lost with the transaction; the first error says what happened.
            }
            throw;
        }
    }

    public void Dispose() => _connection.Dispose();
}

/// <summary>Expressions both engines read alike (SQLite's two-argument MIN and MAX have other names elsewhere).</summary>
internal static class SqlText
{
    /// <summary>The expression, at most the largest value an account's 32-bit counters hold.</summary>
    public static string Capped(string expression) => $"CASE WHEN {expression} > 2147483647 THEN 2147483647 ELSE {expression} END";

    /// <summary>The expression held between 0 and the largest 32-bit value.</summary>
    public static string Bounded(string expression) =>
        $"CASE WHEN {expression} < 0 THEN 0 WHEN {expression} > 2147483647 THEN 2147483647 ELSE {expression} END";
}

internal static class DataReaders
{
    public static long? NullableLong(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetInt64(ordinal);
}
