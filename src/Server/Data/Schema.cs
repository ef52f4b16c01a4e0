using System.Text.RegularExpressions;

namespace Mafia.Server.Data;

/// <summary>
/// The schema as an ordered list of steps, the same on every engine (written in SQLite's types, which the
/// engine maps to its own); the database keeps how many have run. A new version appends a step, never edits an old one.
/// </summary>
internal static partial class Schema
{
    private static readonly string[] Steps =
    {
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            phone TEXT UNIQUE,
            name TEXT NOT NULL DEFAULT '',
            gender INTEGER NOT NULL DEFAULT 0,
            age INTEGER NOT NULL DEFAULT 0,
            avatar INTEGER NOT NULL DEFAULT 0,
            avatar_border INTEGER NOT NULL DEFAULT 0,
            is_admin INTEGER NOT NULL DEFAULT 0,
            is_bot INTEGER NOT NULL DEFAULT 0,
            coin INTEGER NOT NULL DEFAULT 0 CHECK (coin >= 0),
            gem INTEGER NOT NULL DEFAULT 0 CHECK (gem >= 0),
            cup INTEGER NOT NULL DEFAULT 0,
            day_cup INTEGER NOT NULL DEFAULT 0,
            day_key TEXT NOT NULL DEFAULT '',
            month_cup INTEGER NOT NULL DEFAULT 0,
            month_key TEXT NOT NULL DEFAULT '',
            win INTEGER NOT NULL DEFAULT 0,
            lose INTEGER NOT NULL DEFAULT 0,
            ban_until INTEGER,
            daily_reward_at INTEGER,
            ad_reward_at INTEGER,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX accounts_day ON accounts (day_key, day_cup);
        CREATE INDEX accounts_month ON accounts (month_key, month_cup);
        CREATE INDEX accounts_cup ON accounts (cup);

        CREATE TABLE products (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account INTEGER NOT NULL REFERENCES accounts (id),
            type INTEGER NOT NULL,
            product_id INTEGER NOT NULL,
            UNIQUE (account, type, product_id)
        );

        CREATE TABLE rooms (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            creator INTEGER NOT NULL REFERENCES accounts (id),
            token TEXT NOT NULL UNIQUE,
            with_admin INTEGER NOT NULL,
            open INTEGER NOT NULL DEFAULT 1,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX rooms_creator ON rooms (creator, open);

        CREATE TABLE gift_codes (
            code TEXT PRIMARY KEY,
            coins INTEGER NOT NULL,
            expires_at INTEGER
        );
        CREATE TABLE gift_redemptions (
            code TEXT NOT NULL REFERENCES gift_codes (code),
            account INTEGER NOT NULL REFERENCES accounts (id),
            at INTEGER NOT NULL,
            PRIMARY KEY (code, account)
        );

        CREATE TABLE reports (
            reporter INTEGER NOT NULL REFERENCES accounts (id),
            reported INTEGER NOT NULL REFERENCES accounts (id),
            reason INTEGER NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (reporter, reported)
        );

        CREATE TABLE sms_codes (
            number TEXT PRIMARY KEY,
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            expires_at INTEGER NOT NULL,
            attempts INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE sms_requests (
            number TEXT NOT NULL,
            at INTEGER NOT NULL
        );
        CREATE INDEX sms_requests_number ON sms_requests (number, at);

        CREATE TABLE settings (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """,
        """
        CREATE TABLE match_entries (
            match TEXT NOT NULL,
            account INTEGER NOT NULL REFERENCES accounts (id),
            coins INTEGER NOT NULL,
            PRIMARY KEY (match, account)
        );
        """,
        """
        ALTER TABLE sms_requests ADD COLUMN address TEXT NOT NULL DEFAULT '';
        CREATE INDEX sms_requests_address ON sms_requests (address, at);
        """,
        """
        CREATE TABLE sessions (
            hash BLOB PRIMARY KEY,
            account INTEGER NOT NULL REFERENCES accounts (id),
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX sessions_expiry ON sessions (expires_at);
        """,
    };

    /// <summary>
    /// Derived from the array, so appending a step raises it with no second number to keep in line;
    /// three steps give version 3.
    /// </summary>
    public static int Version => Steps.Length;

    /// <summary>The tables in the order the steps made them, so that a table comes after every table it refers to.</summary>
    public static IReadOnlyList<string> Tables { get; } = TablesOf(Steps);

    /// <summary>Runs the steps not yet run, in one transaction under the database's write lock (two nodes starting at once migrate once).</summary>
    public static void Migrate(DataConnection connection)
    {
        connection.InTransaction(() =>
        {
            var current = connection.Engine.SchemaVersion(connection);
            if (current > Steps.Length)
                throw new InvalidOperationException($"the database has schema version {current}, newer than this server's {Steps.Length}");
            for (var step = current; step < Steps.Length; step++) connection.Run(connection.Engine.SchemaStep(Steps[step]));
            if (current != Steps.Length) connection.Engine.SetSchemaVersion(connection, Steps.Length);
            return 0;
        });
    }

    private static List<string> TablesOf(IEnumerable<string> steps)
    {
        var tables = new List<string>();
        foreach (Match statement in TableStatement().Matches(string.Join('\n', steps)))
        {
            var name = statement.Groups[2].Value;
            if (statement.Groups[1].Value == "CREATE") tables.Add(name);
            else tables.Remove(name);
        }
        return tables;
    }

    [GeneratedRegex(@"\b(CREATE|DROP) TABLE (\w+)")]
    private static partial Regex TableStatement();
}
