using System.Globalization;

namespace Project.Scripts.DailyReward;

/// <summary>
/// When the daily wheel may be spun again: a day after the last claim, measured as real time. The
/// account's "dailyReward" is that claim in seconds after 1970 UTC, and both the lobby and the backend
/// compare it with the UTC clock, so they agree in every time zone and across clock changes (compared
/// with a local wall clock, a device east of the server would offer the wheel early and be refused).
/// </summary>
public static class ClaimTime
{
    public static readonly TimeSpan Interval = TimeSpan.FromDays(1);

    /// <summary>The wire form of a claim moment.</summary>
    public static string Write(DateTimeOffset claimed) => claimed.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the wheel is due at <paramref name="now"/> after the claim in <paramref name="dailyReward"/> (empty: never claimed).</summary>
    public static bool IsDue(string? dailyReward, DateTimeOffset now, TimeSpan? interval = null)
    {
        if (string.IsNullOrWhiteSpace(dailyReward)) return true;
        if (!long.TryParse(dailyReward.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds)) return true;
        return IsDue(DateTimeOffset.FromUnixTimeSeconds(seconds), now, interval);
    }

    public static bool IsDue(DateTimeOffset? claimed, DateTimeOffset now, TimeSpan? interval = null) =>
        claimed is not { } last || now - last >= (interval ?? Interval);
}
