using Mafia.Server.Data;
using Npgsql;

namespace Mafia.Server.Tests.Engines;

/// <summary>
/// The table of database engines the store and backend tests run on. A test marked [EngineFact] or
/// [EngineTheory] runs once per engine, with <see cref="Current"/> naming the engine of that run.
/// </summary>
public abstract class TestEngine
{
    /// <summary>The variable ./test sets to the URI of its throw-away PostgreSQL server (scripts/postgres.sh).</summary>
    public const string PostgresVariable = "MAFIA_TEST_POSTGRES";

    private static readonly AsyncLocal<TestEngine?> Running = new();

    public static readonly TestEngine Sqlite = new SqliteTestEngine();

    public static readonly TestEngine Postgres = new PostgresTestEngine();

    public static IReadOnlyList<TestEngine> All { get; } = new[] { Sqlite, Postgres };

    /// <summary>The engine of the test running now; SQLite for tests that run on one engine only.</summary>
    public static TestEngine Current
    {
        get => Running.Value ?? Sqlite;
        internal set => Running.Value = value;
    }

    public abstract string Name { get; }

    /// <summary>Why this engine's rows are skipped in this run; null when it can run.</summary>
    public virtual string? Unavailable => null;

    /// <summary>A new, empty database of this engine, removed when disposed.</summary>
    public abstract Task<TestDatabase> CreateAsync();

    public static TestEngine Named(string name) => All.Single(engine => engine.Name == name);

    public override string ToString() => Name;

    private sealed class SqliteTestEngine : TestEngine
    {
        public override string Name => "sqlite";

        public override Task<TestDatabase> CreateAsync()
        {
            var folder = Directory.CreateTempSubdirectory("mafia-db-").FullName;
            return Task.FromResult(new TestDatabase(Path.Combine(folder, "server.db"), () =>
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
                return Task.CompletedTask;
            }));
        }
    }

    private sealed class PostgresTestEngine : TestEngine
    {
        public override string Name => "postgresql";

        private static string? Server => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } uri ? uri : null;

        public override string? Unavailable => Server == null
            ? $"no PostgreSQL server for this run: ./test starts one and sets {PostgresVariable} (or run scripts/postgres.sh and export the URI it prints)"
            : null;

        public override async Task<TestDatabase> CreateAsync()
        {
            var server = Server ?? throw new InvalidOperationException(Unavailable);
            var name = "test_" + Guid.NewGuid().ToString("N");
            await using (var admin = await Admin(server))
                await Run(admin, $"CREATE DATABASE {name};");
            var location = server[..(server.LastIndexOf('/') + 1)] + name;
            return new TestDatabase(location, async () =>
            {
                await using var admin = await Admin(server);
                await Run(admin, $"DROP DATABASE IF EXISTS {name} WITH (FORCE);");
            });
        }

        /// <summary>A connection to the server's own database, outside any pool the stack uses.</summary>
        private static async Task<NpgsqlConnection> Admin(string server)
        {
            var location = DatabaseLocation.Parse(server);
            var builder = new NpgsqlConnectionStringBuilder(location.PostgresConnectionString(TimeSpan.FromSeconds(60))) { Pooling = false };
            var connection = new NpgsqlConnection(builder.ConnectionString);
            await connection.OpenAsync();
            return connection;
        }

        private static async Task Run(NpgsqlConnection connection, string sql)
        {
            await using var command = new NpgsqlCommand(sql, connection);
            await command.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>One empty database of a test: a SQLite file or a PostgreSQL database of the test server.</summary>
public sealed class TestDatabase(string location, Func<Task> remove) : IAsyncDisposable
{
    /// <summary>What --db takes: the file path or the URI.</summary>
    public string Location { get; } = location;

    public ValueTask DisposeAsync() => new(remove());
}
