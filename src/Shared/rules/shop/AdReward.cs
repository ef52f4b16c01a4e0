namespace Project.Scripts.Shop;

/// <summary>The rule of coins for a watched advertisement: one payout per four hours, counted by both sides.</summary>
public static class AdReward
{
    public static readonly TimeSpan Interval = TimeSpan.FromHours(4);

    /// <summary>Whether a payout may follow one made at <paramref name="last"/>.</summary>
    public static bool IsDue(DateTime last, DateTime now) => last == DateTime.MinValue || now - last >= Interval;
}
