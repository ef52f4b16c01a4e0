using System.Globalization;

namespace Project.Scripts.Status;

/// <summary>A ban end travels as seconds since 1970-01-01 00:00; this reads it and words what is left.</summary>
public static class BanTime
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The ban end, or null when the account carries no ban or an unreadable one.</summary>
    public static int? Parse(string? banDate) =>
        !string.IsNullOrEmpty(banDate) && int.TryParse(banDate, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)
            ? seconds
            : null;

    public static DateTime End(int seconds) => Epoch.AddSeconds(seconds);

    /// <summary>Whether a ban ending then still holds, against the current UTC time.</summary>
    public static bool IsActive(int seconds, DateTime utcNow) => End(seconds) > utcNow;

    /// <summary>
    /// What is left until the end. The end counts from 1970 in UTC, so it is measured against UTC
    /// too: against the local wall clock it would be off by the time zone's offset.
    /// </summary>
    public static TimeSpan Remaining(int seconds, DateTime utcNow) => End(seconds) - utcNow;

    /// <summary>Days, hours and minutes left, each only when not zero, e.g. "2 روز 5 دقیقه ".</summary>
    public static string RemainingText(TimeSpan remaining)
    {
        var text = "";
        if (remaining.Days != 0) text += remaining.Days + " روز ";
        if (remaining.Hours != 0) text += remaining.Hours + " ساعت ";
        if (remaining.Minutes != 0) text += remaining.Minutes + " دقیقه ";
        return text;
    }
}
