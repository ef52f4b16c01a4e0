using System.Data.Common;
using System.Globalization;
using Project.Scripts.Core;

namespace Mafia.Server.Data.Copy;

/// <summary>
/// Copies every table of one database into another, empty one (SQLite to PostgreSQL and back) in one
/// transaction, then checks that both hold the same number of rows in every table and the same books.
/// </summary>
internal static class DatabaseCopy
{
    public const string Usage = "usage: mafia-server copy-db FROM TO   (each a SQLite file or postgresql://USER[:PASSWORD]@HOST[:PORT]/DATABASE; TO must be empty)";

    private const int ProgressEvery = 10_000;

    /// <summary>The sums that must not change: every balance and every fee held for a match.</summary>
    private static readonly (string Name, string Sql)[] Books =
    {
        ("coins", "SELECT COALESCE(SUM(coin), 0) FROM accounts"),
        ("gems", "SELECT COALESCE(SUM(gem), 0) FROM accounts"),
        ("cups", "SELECT COALESCE(SUM(cup), 0) FROM accounts"),
        ("entry fees", "SELECT COALESCE(SUM(coins), 0) FROM match_entries"),
    };

    /// <summary>Exit codes: 0 copied and checked, 1 the copy failed or its check did not hold, 2 wrong arguments.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count != 2)
        {
            Log.Error(Usage);
            return 2;
        }
        DatabaseLocation from, to;
        try
        {
            (from, to) = (DatabaseLocation.Parse(args[0]), DatabaseLocation.Parse(args[1]));
        }
        catch (ArgumentException error)
        {
            Log.Error($"copy-db: {error.Message}");
            return 2;
        }
        if (from.File is { } file && !System.IO.File.Exists(file))
        {
            Log.Error($"copy-db: {file} does not exist");
            return 2;
        }
        try
        {
            using var source = new Database(from, TimeSpan.FromSeconds(30));
            using var target = new Database(to, TimeSpan.FromSeconds(30));
            return Copy(source, target) ? 0 : 1;
        }
        catch (Exception error) when (error is DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"copy-db: {error.Message}");
            return 1;
        }
    }

    /// <summary>Copies and checks; false (with the reason logged) when the target was not empty or the check failed.</summary>
    internal static bool Copy(Database source, Database target)
    {
        using var reading = source.Open();
        using var writing = target.Open();
        var filled = Schema.Tables.Select(table => (table, rows: Count(writing, table))).Where(t => t.rows > 0).ToList();
        if (filled.Count > 0)
        {
            Log.Error($"copy-db: {target.Location} is not empty ({string.Join(", ", filled.Select(t => $"{t.table}: {t.rows} rows"))}); copy into a new database");
            return false;
        }
        Log.Info($"copy-db: {source.Location} -> {target.Location}");
        writing.InTransaction(() =>
        {
            foreach (var table in Schema.Tables) CopyTable(reading, writing, table);
            return 0;
        });
        return Check(reading, writing);
    }

    private static void CopyTable(DataConnection reading, DataConnection writing, string table)
    {
        // Table and column names come from the schema itself, never from outside.
        using var select = reading.Command($"SELECT * FROM {table};");
        using var reader = select.ExecuteReader();
        var columns = Enumerable.Range(0, reader.FieldCount).Select(reader.GetName).ToArray();
        var insert = $"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES ({string.Join(", ", columns.Select((_, i) => "$c" + i))});";
        var copied = 0L;
        var values = new (string Name, object? Value)[columns.Length];
        while (reader.Read())
        {
            for (var i = 0; i < columns.Length; i++) values[i] = ("$c" + i, reader.GetValue(i));
            writing.Run(insert, values);
            if (++copied % ProgressEvery == 0) Log.Info($"copy-db: {table}: {copied} rows so far");
        }
        writing.Engine.AfterCopy(writing, table);
        Log.Info($"copy-db: {table}: {copied} rows");
    }

    private static bool Check(DataConnection reading, DataConnection writing)
    {
        var differences = new List<string>();
        foreach (var table in Schema.Tables)
        {
            var (was, now) = (Count(reading, table), Count(writing, table));
            if (was != now) differences.Add($"{table}: {was} rows, copied {now}");
        }
        foreach (var (name, sql) in Books)
        {
            var (was, now) = (reading.Scalar(sql) ?? 0, writing.Scalar(sql) ?? 0);
            if (was != now) differences.Add($"{name}: {was}, copied {now}");
            else Log.Info(string.Create(CultureInfo.InvariantCulture, $"copy-db: {name}: {was} on both"));
        }
        if (differences.Count == 0)
        {
            Log.Info($"copy-db: done; every table holds as many rows as its source");
            return true;
        }
        Log.Error($"copy-db: the copy differs from its source: {string.Join("; ", differences)}");
        return false;
    }

    private static long Count(DataConnection connection, string table) => connection.Scalar($"SELECT COUNT(*) FROM {table};") ?? 0;
}
