namespace Mafia.Server.Data;

/// <summary>
/// Entry fees of public matches, kept until the match ends: the entries of a match that never ended
/// (the server stopped or fell) are paid back at the next start.
/// </summary>
public sealed class MatchEntryStore
{
    private readonly Database _database;

    internal MatchEntryStore(Database database) => _database = database;

    /// <summary>Takes the fee and records it with the match in one transaction, or changes nothing.</summary>
    public Charge TryCharge(string match, int account, int coins)
    {
        if (coins < 0) throw new ArgumentOutOfRangeException(nameof(coins));
        using var connection = _database.Open();
        return connection.InTransaction(() =>
        {
            if (connection.Run("UPDATE accounts SET coin = coin - $coins WHERE id = $id AND coin >= $coins;", ("$coins", coins), ("$id", account)) == 1)
            {
                connection.Run("INSERT INTO match_entries (match, account, coins) VALUES ($match, $id, $coins) ON CONFLICT (match, account) DO UPDATE SET coins = match_entries.coins + $coins;",
                    ("$match", match), ("$id", account), ("$coins", coins));
                return Charge.Done;
            }
            return connection.Scalar("SELECT 1 FROM accounts WHERE id = $id;", ("$id", account)) == null ? Charge.UnknownAccount : Charge.NotEnough;
        });
    }

    /// <summary>The match has ended: its fees are spent for good.</summary>
    public void Settle(string match)
    {
        using var connection = _database.Open();
        connection.Run("DELETE FROM match_entries WHERE match = $match;", ("$match", match));
    }

    /// <summary>The match ended with no result: each of its fees goes back to the account that paid it.</summary>
    public void Refund(string match)
    {
        using var connection = _database.Open();
        connection.InTransaction(() =>
        {
            connection.Run(
                $"""
                UPDATE accounts SET coin = {SqlText.Capped("coin + (SELECT SUM(coins) FROM match_entries WHERE account = accounts.id AND match = $match)")}
                WHERE id IN (SELECT account FROM match_entries WHERE match = $match);
                """, ("$match", match));
            return connection.Run("DELETE FROM match_entries WHERE match = $match;", ("$match", match));
        });
    }

    /// <summary>Pays back every fee of a match that has not ended; answers how many entries were paid back.</summary>
    public int RefundUnsettled()
    {
        using var connection = _database.Open();
        return connection.InTransaction(() =>
        {
            connection.Run(
                $"""
                UPDATE accounts SET coin = {SqlText.Capped("coin + (SELECT SUM(coins) FROM match_entries WHERE account = accounts.id)")}
                WHERE id IN (SELECT account FROM match_entries);
                """);
            return connection.Run("DELETE FROM match_entries;");
        });
    }
}
