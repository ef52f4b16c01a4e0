namespace Mafia.Server.Data;

/// <summary>Gift codes: each credits its coins once per account until it expires.</summary>
public sealed class GiftStore
{
    private readonly Database _database;
    private readonly TimeProvider _time;

    internal GiftStore(Database database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>Adds the code, or changes its coins and expiry when it exists.</summary>
    public void Put(string code, int coins, DateTimeOffset? expiresAt)
    {
        using var connection = _database.Open();
        // A null expiry is stored as NULL, which Redeem treats as no expiry. Overwriting a code
        // leaves its gift_redemptions rows alone.
        connection.Run(
            "INSERT INTO gift_codes (code, coins, expires_at) VALUES ($code, $coins, $expires) ON CONFLICT (code) DO UPDATE SET coins = $coins, expires_at = $expires;",
            ("$code", code), ("$coins", coins), ("$expires", expiresAt?.ToUnixTimeSeconds()));
    }

    internal GiftRedemption Redeem(string code, int account)
    {
        using var connection = _database.Open();
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        return connection.InTransaction(() =>
        {
            if (connection.Scalar("SELECT 1 FROM accounts WHERE id = $id;", ("$id", account)) == null)
                return new GiftRedemption(GiftResult.UnknownAccount, 0);
            using var command = connection.Command("SELECT coins, expires_at FROM gift_codes WHERE code = $code;", ("$code", code));
            using var reader = command.ExecuteReader();
            if (!reader.Read()) return new GiftRedemption(GiftResult.UnknownCode, 0);
            var coins = reader.GetInt32(0);
            var expires = reader.NullableLong(1);
            reader.Close();
            if (expires is { } end && end <= now) return new GiftRedemption(GiftResult.Expired, 0);
            if (connection.Run("INSERT INTO gift_redemptions (code, account, at) VALUES ($code, $account, $now) ON CONFLICT DO NOTHING;",
                    ("$code", code), ("$account", account), ("$now", now)) == 0)
                return new GiftRedemption(GiftResult.AlreadyRedeemed, 0);
            connection.Run($"UPDATE accounts SET coin = {SqlText.Capped("coin + $coins")} WHERE id = $id;", ("$coins", coins), ("$id", account));
            return new GiftRedemption(GiftResult.Credited, coins);
        });
    }
}

internal enum GiftResult
{
    Credited,
    UnknownCode,
    Expired,
    AlreadyRedeemed,
    UnknownAccount,
}

internal readonly record struct GiftRedemption(GiftResult Result, int Coins);
