using System.Security.Cryptography;
using System.Text;

namespace Mafia.Server.Data;

/// <summary>
/// Sessions: one random secret per sign-in, kept only as its SHA-256 hash (the secret carries 256 bits,
/// so no salt is needed), valid for <see cref="Lifetime"/> and renewed by use.
/// </summary>
public sealed class SessionStore
{
    /// <summary>How long a session lasts after its last use.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);

    /// <summary>A session is written again at most this often, so that every request does not cost a write.</summary>
    private static readonly TimeSpan RenewStep = TimeSpan.FromHours(1);

    private const int SecretBytes = 32;

    private readonly Database _database;
    private readonly TimeProvider _time;

    internal SessionStore(Database database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>Opens a session for the account and answers its secret (64 hex digits); sessions that ran out are removed on the way.</summary>
    public string Issue(int account)
    {
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(SecretBytes));
        var now = _time.GetUtcNow();
        using var connection = _database.Open();
        connection.InTransaction(() =>
        {
            connection.Run("DELETE FROM sessions WHERE expires_at <= $now;", ("$now", now.ToUnixTimeSeconds()));
            connection.Run("INSERT INTO sessions (hash, account, expires_at) VALUES ($hash, $account, $expires);",
                ("$hash", Hash(secret)), ("$account", account), ("$expires", (now + Lifetime).ToUnixTimeSeconds()));
            return 0;
        });
        return secret;
    }

    /// <summary>The account a live session's secret speaks for, renewing the session; null for an unknown or expired secret.</summary>
    public int? Account(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length != SecretBytes * 2) return null;
        var hash = Hash(secret);
        var now = _time.GetUtcNow();
        using var connection = _database.Open();
        int account;
        long expiresAt;
        using (var command = connection.Command("SELECT account, expires_at FROM sessions WHERE hash = $hash;", ("$hash", hash)))
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read()) return null;
            account = reader.GetInt32(0);
            expiresAt = reader.GetInt64(1);
        }
        if (expiresAt <= now.ToUnixTimeSeconds()) return null;
        var renewed = (now + Lifetime).ToUnixTimeSeconds();
        if (renewed - expiresAt >= RenewStep.TotalSeconds)
            connection.Run("UPDATE sessions SET expires_at = $expires WHERE hash = $hash AND expires_at < $expires;",
                ("$hash", hash), ("$expires", renewed));
        return account;
    }

    private static byte[] Hash(string secret) => SHA256.HashData(Encoding.ASCII.GetBytes(secret));
}
