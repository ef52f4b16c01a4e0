namespace Project.Scripts.Notification;

/// <summary>The free-play reminders: one channel and a daily notification two minutes before each window.</summary>
public sealed class Notification(INotifications platform, TimeProvider time)
{
    public const string ChannelId = "default_channel";
    public const string Title = "جشنواره داره شروع میشه";
    public const string Text = "برگرد و رایگان بازی کن و جم پارو کن";

    public void CreateNotificationChannel() => platform.CreateChannel(ChannelId, "Default Channel", "General notifications", 3);

    /// <summary>Today at <paramref name="hour"/>:<paramref name="minute"/> local time, or tomorrow when that is not later than now; then daily.</summary>
    public void ScheduleNotification(string title, string message, int hour, int minute, int id) =>
        platform.Schedule(new LocalNotification(id, ChannelId, title, message, FireTime(hour, minute), TimeSpan.FromDays(1), "icon_0", "icon_1"));

    public DateTimeOffset FireTime(int hour, int minute)
    {
        var now = time.GetLocalNow();
        var today = new DateTimeOffset(now.Year, now.Month, now.Day, hour, minute, 0, now.Offset);
        return today > now ? today : today.AddDays(1);
    }

    /// <summary>What the lobby's event card does when it starts: clear, create the channel, schedule both reminders again.</summary>
    public void ScheduleReminders()
    {
        platform.CancelDisplayed();
        CreateNotificationChannel();
        ScheduleNotification(Title, Text, 20, 58, 1000);
        ScheduleNotification(Title, Text, 12, 58, 1002);
    }
}
