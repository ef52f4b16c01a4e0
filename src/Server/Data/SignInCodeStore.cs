namespace Mafia.Server.Data;

/// <summary>A pending sign-in code, kept only as a salted hash.</summary>
internal sealed record PendingCode(byte[] Salt, byte[] Hash, DateTimeOffset ExpiresAt, int Attempts);

internal enum CodeIssue
{
    Issued,
    NumberLimit,
    AddressLimit,
}

/// <summary>Sign-in codes by phone number and the log of code requests (for the per-number limit).</summary>
internal sealed class SignInCodeStore
{
    private readonly Database _database;

    public SignInCodeStore(Database database) => _database = database;

    /// <summary>
    /// Logs a code request and stores its code, replacing the number's previous one, unless the number
    /// already asked <paramref name="perNumber"/> times, or the address <paramref name="perAddress"/> times,
    /// since <paramref name="windowStart"/>. Codes that expired unused are removed on the way.
    /// </summary>
    public CodeIssue TryIssue(string number, string address, byte[] salt, byte[] hash, DateTimeOffset now, DateTimeOffset expiresAt,
        DateTimeOffset windowStart, int perNumber, int perAddress)
    {
        using var connection = _database.Open();
        return connection.InTransaction(() =>
        {
            connection.Run("DELETE FROM sms_requests WHERE at <= $start;", ("$start", windowStart.ToUnixTimeSeconds()));
            connection.Run("DELETE FROM sms_codes WHERE expires_at <= $now;", ("$now", now.ToUnixTimeSeconds()));
            var fromNumber = connection.Scalar("SELECT COUNT(*) FROM sms_requests WHERE number = $number;", ("$number", number)) ?? 0;
            if (fromNumber >= perNumber) return CodeIssue.NumberLimit;
            var fromAddress = connection.Scalar("SELECT COUNT(*) FROM sms_requests WHERE address = $address;", ("$address", address)) ?? 0;
            if (fromAddress >= perAddress) return CodeIssue.AddressLimit;
            connection.Run("INSERT INTO sms_requests (number, address, at) VALUES ($number, $address, $now);",
                ("$number", number), ("$address", address), ("$now", now.ToUnixTimeSeconds()));
            connection.Run(
                "INSERT INTO sms_codes (number, salt, hash, expires_at, attempts) VALUES ($number, $salt, $hash, $expires, 0) " +
                "ON CONFLICT (number) DO UPDATE SET salt = $salt, hash = $hash, expires_at = $expires, attempts = 0;",
                ("$number", number), ("$salt", salt), ("$hash", hash), ("$expires", expiresAt.ToUnixTimeSeconds()));
            return CodeIssue.Issued;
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
