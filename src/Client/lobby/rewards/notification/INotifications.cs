namespace Project.Scripts.Notification;

/// <summary>A reminder the platform shows at <see cref="FireTime"/> and again every <see cref="Repeat"/>.</summary>
public sealed record LocalNotification(int Id, string Channel, string Title, string Text, DateTimeOffset FireTime, TimeSpan Repeat,
    string SmallIcon, string LargeIcon);

/// <summary>The platform's local notifications: one channel, reminders by id (a new one replaces the old).</summary>
public interface INotifications
{
    void CreateChannel(string id, string name, string description, int importance);

    void Schedule(LocalNotification notification);

    /// <summary>Takes away the notifications on screen now; scheduled ones stay.</summary>
    void CancelDisplayed();
}

/// <summary>Where no notification service is given: every call is logged, nothing is shown.</summary>
public sealed class LoggedNotifications : INotifications
{
    public void CreateChannel(string id, string name, string description, int importance) =>
        Core.Log.Info($"Notification channel {id}");

    public void Schedule(LocalNotification notification) =>
        Core.Log.Info($"Notification {notification.Id} at {notification.FireTime:yyyy-MM-dd HH:mm}");

    public void CancelDisplayed() { }
}
