using Project.Scripts.Core;
using Project.Scripts.Notification;
using Tmds.DBus;

namespace Mafia.Desktop.Platform;

/// <summary>The desktop's notification service (the freedesktop interface on the session bus).</summary>
[DBusInterface("org.freedesktop.Notifications")]
public interface IFreedesktopNotifications : IDBusObject
{
    /// <summary>
    /// Tmds.DBus derives the bus member from the method name without Async and the signature from
    /// the parameter types, so renaming, reordering or retyping them breaks the call.
    /// </summary>
    Task<uint> NotifyAsync(string appName, uint replacesId, string appIcon, string summary, string body, string[] actions,
        IDictionary<string, object> hints, int expireTimeout);

    Task CloseNotificationAsync(uint id);
}

/// <summary>
/// Local notifications on the desktop. A daily reminder goes to the desktop's per-user scheduler
/// (<see cref="SystemdReminders"/>) when there is one, so it comes while the client is closed;
/// otherwise the client keeps the schedule while it runs and shows each reminder through the session
/// bus's notification service when it falls due, then again a day later. A reminder scheduled under
/// a known id replaces it. Without a session bus or a notification service it says so once in the
/// log and goes on.
/// </summary>
public sealed class DesktopNotifications : INotifications, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public static readonly ObjectPath Path = new("/org/freedesktop/Notifications");

    private readonly string? _address;
    private readonly TimeProvider _time;
    private readonly SystemdReminders? _persistent;
    private readonly object _gate = new();
    private readonly Dictionary<int, ITimer> _timers = new();
    /// <summary>
    /// Maps our notification id to the id the service gave out.
    /// </summary>
    private readonly Dictionary<int, uint> _shown = new();
    private Task<IFreedesktopNotifications?>? _proxy;
    private Connection? _connection;
    private bool _unavailableSaid;

    /// <param name="address">The session bus; by default the one of DBUS_SESSION_BUS_ADDRESS.</param>
    /// <param name="persistent">The desktop's scheduler that keeps reminders while the client is closed; none: the client keeps them.</param>
    public DesktopNotifications(string? address = null, TimeProvider? time = null, SystemdReminders? persistent = null)
    {
        _address = address ?? Address.Session;
        _time = time ?? TimeProvider.System;
        _persistent = persistent;
    }

    public void CreateChannel(string id, string name, string description, int importance) =>
        Log.Info($"Notification channel {id} ({name})");

    public void Schedule(LocalNotification notification)
    {
        if (_persistent?.TrySchedule(notification) == true)
        {
            lock (_gate)
                if (_timers.Remove(notification.Id, out var kept)) kept.Dispose();
            return;
        }
        var due = notification.FireTime - _time.GetUtcNow();
        if (due < TimeSpan.Zero) due = TimeSpan.Zero;
        lock (_gate)
        {
            if (_timers.Remove(notification.Id, out var old)) old.Dispose();
            _timers[notification.Id] = _time.CreateTimer(_ => _ = ShowAsync(notification), null, due, notification.Repeat);
        }
        Log.Info($"Notification {notification.Id} at {notification.FireTime:yyyy-MM-dd HH:mm}, then every {notification.Repeat.TotalHours:0} h");
    }

    /// <summary>
    /// Closes what is on screen but leaves the timers, so reminders still come. Taking and clearing
    /// the ids in one lock means that no id is closed by two calls.
    /// </summary>
    public void CancelDisplayed()
    {
        uint[] shown;
        lock (_gate)
        {
            shown = _shown.Values.ToArray();
            _shown.Clear();
        }
        if (shown.Length > 0) _ = CloseAsync(shown);
    }

    private async Task ShowAsync(LocalNotification notification)
    {
        if (await Proxy() is not { } proxy) return;
        try
        {
            uint replaces;
            // Zero, the default for an unknown id, asks for a new notification. If the service
            // then answers 17, the next repeat sends 17 and replaces the earlier one instead of
            // piling up.
            lock (_gate) replaces = _shown.GetValueOrDefault(notification.Id);
            var id = await proxy.NotifyAsync("مافیا", replaces, notification.LargeIcon, notification.Title, notification.Text,
                [], new Dictionary<string, object>(), -1);
            lock (_gate) _shown[notification.Id] = id;
        }
        catch (Exception error) when (error is DBusException or ConnectException or DisconnectedException or InvalidOperationException)
        {
            SayUnavailable(error);
        }
    }

    private async Task CloseAsync(uint[] shown)
    {
        if (await Proxy() is not { } proxy) return;
        foreach (var id in shown)
        {
            // Caught per id, so one that cannot be closed does not keep the rest open.
            try { await proxy.CloseNotificationAsync(id); }
            catch (Exception error) when (error is DBusException or DisconnectedException) { SayUnavailable(error); }
        }
    }

    private Task<IFreedesktopNotifications?> Proxy()
    {
        // The task itself is cached, so simultaneous callers share one connection attempt. A null
        // result is cached as well: after a failure there is no second try. ConnectAsync starts
        // inside this lock and takes it again, which works because the lock is re-entrant on the
        // same thread.
        lock (_gate) return _proxy ??= ConnectAsync();
    }

    private async Task<IFreedesktopNotifications?> ConnectAsync()
    {
        if (string.IsNullOrEmpty(_address))
        {
            SayUnavailable(null);
            return null;
        }
        try
        {
            var connection = new Connection(_address);
            // Stored before connecting, so that Dispose can reach a connection still being set up.
            lock (_gate) _connection = connection;
            await connection.ConnectAsync();
            return connection.CreateProxy<IFreedesktopNotifications>(Service, Path);
        }
        catch (Exception error) when (error is ConnectException or DBusException or InvalidOperationException or ArgumentException)
        {
            SayUnavailable(error);
            return null;
        }
    }

    private void SayUnavailable(Exception? error)
    {
        lock (_gate)
        {
            if (_unavailableSaid) return;
            _unavailableSaid = true;
        }
        Log.Info("Desktop notifications are not available" + (error == null ? ": no session bus" : $": {error.Message}"));
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var timer in _timers.Values) timer.Dispose();
            _timers.Clear();
            _connection?.Dispose();
            _connection = null;
        }
    }
}
