namespace Mafia.Server.Data;

/// <summary>Player reports, at most one per reporter and reported player.</summary>
public sealed class ReportStore
{
    private readonly Database _database;
    private readonly TimeProvider _time;

    internal ReportStore(Database database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>Records the report; false when this reporter already reported this player.</summary>
    internal bool Add(int reporter, int reported, int reason)
    {
        using var connection = _database.Open();
        return connection.Run("INSERT INTO reports (reporter, reported, reason, at) VALUES ($reporter, $reported, $reason, $now) ON CONFLICT DO NOTHING;",
            ("$reporter", reporter), ("$reported", reported), ("$reason", reason), ("$now", _time.GetUtcNow().ToUnixTimeSeconds())) == 1;
    }

    public int CountAgainst(int reported)
    {
        using var connection = _database.Open();
        return (int)(connection.Scalar("SELECT COUNT(*) FROM reports WHERE reported = $reported;", ("$reported", reported)) ?? 0);
    }
}
