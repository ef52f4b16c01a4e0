namespace Mafia.Server.Data;

/// <summary>The cup periods: today and this month on the server's local calendar, and all time.</summary>
public enum CupPeriod
{
    Day,
    Month,
    AllTime,
}

internal static class PeriodKeys
{
    public static string Day(TimeProvider time) => Local(time).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    public static string Month(TimeProvider time) => Local(time).ToString("yyyy-MM", System.Globalization.CultureInfo.InvariantCulture);

    private static DateTimeOffset Local(TimeProvider time) => TimeZoneInfo.ConvertTime(time.GetUtcNow(), time.LocalTimeZone);
}
