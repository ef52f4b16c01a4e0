namespace Mafia.Server.Data;

/// <summary>A pending sign-in code, kept only as a salted hash.</summary>
internal sealed record PendingCode(byte[] Salt, byte[] Hash, DateTimeOffset ExpiresAt, int Attempts);

/// <summary>Sign-in codes by phone number and the log of code requests (for the per-number limit).</summary>
internal sealed class SignInCodeStore
{
    private readonly Database _database;

    public SignInCodeStore(Database database) => _database = database;

    /// <summary>
    /// Logs a code request and stores its code, replacing the number's previous one, unless the number
    /// already asked <paramref name="limit"/> times since <paramref name="windowStart"/>.
    /// </summary>
    public bool TryIssue(string number, byte[] salt, byte[] hash, DateTimeOffset now, DateTimeOffset expiresAt, DateTimeOffset windowStart, int limit)
    {
        using var connection = _database.Open();
        return connection.InTransaction(() =>
        {
            connection.Run("DELETE FROM sms_requests WHERE at <= $start;", ("$start", windowStart.ToUnixTimeSeconds()));
            var recent = connection.Scalar("SELECT COUNT(*) FROM sms_requests WHERE number = $number;", ("$number", number)) ?? 0;
            if (recent >= limit) return false;
            connection.Run("INSERT INTO sms_requests (number, at) VALUES ($number, $now);", ("$number", number), ("$now", now.ToUnixTimeSeconds()));
            connection.Run(
                "INSERT INTO sms_codes (number, salt, hash, expires_at, attempts) VALUES ($number, $salt, $hash, $expires, 0) " +
                "ON CONFLICT (number) DO UPDATE SET salt = $salt, hash = $hash, expires_at = $expires, attempts = 0;",
                ("$number", number), ("$salt", salt), ("$hash", hash), ("$expires", expiresAt.ToUnixTimeSeconds()));
            return true;
        });
    }

    /// <summary>The number's pending code, counting this look-up as one attempt.</summary>
    public PendingCode? TakeAttempt(string number)
    {
        using var connection = _database.Open();
        return connection.InTransaction(() =>
        {
            using var command = connection.Command(
                "UPDATE sms_codes SET attempts = attempts + 1 WHERE number = $number RETURNING salt, hash, expires_at, attempts;", ("$number", number));
            using var reader = command.ExecuteReader();
            if (!reader.Read()) return null;
            return new PendingCode((byte[])reader[0], (byte[])reader[1], DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(2)), reader.GetInt32(3));
        });
    }

    public void Remove(string number)
    {
        using var connection = _database.Open();
        connection.Run("DELETE FROM sms_codes WHERE number = $number;", ("$number", number));
    }
}
