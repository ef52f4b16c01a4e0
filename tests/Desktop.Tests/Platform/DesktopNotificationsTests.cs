/*
 * Checks that scheduled reminders travel over D-Bus to a notification service, and that a bus
 * without one costs a single log line. SessionBus starts a dbus-daemon child process and hands
 * over its address, so the tests stay off the user's own session bus. The first test registers a
 * RecordingService on one connection, lets DesktopNotifications use the same address, and judges
 * the queue of received calls. The second registers no service and listens to Log instead. Both
 * wait for the expected event, then watch briefly for an unwanted second one.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Mafia.Desktop.Platform;
using Project.Scripts.Core;
using Project.Scripts.Notification;
using Mafia.Testing;
using Tmds.DBus;

namespace Mafia.Desktop.Tests.Platform;

/// <summary>Reminders through a real session bus (dbus-daemon) to a small notification service of the test's own.</summary>
public sealed class DesktopNotificationsTests
{
    public sealed class RecordingService : IFreedesktopNotifications
    {
        public ConcurrentQueue<(string Summary, string Body, uint Replaces)> Shown { get; } = new();
        private uint _next;

        public ObjectPath ObjectPath => DesktopNotifications.Path;

        public Task<uint> NotifyAsync(string appName, uint replacesId, string appIcon, string summary, string body, string[] actions,
            IDictionary<string, object> hints, int expireTimeout)
        {
            Shown.Enqueue((summary, body, replacesId));
            // Answers as a notification server does: a new notification (replaces 0) gets the next
            // id, starting at 1, while a call that replaces id 1 gets 1 back and uses up no
            // number.
            return Task.FromResult(replacesId != 0 ? replacesId : ++_next);
        }

        public Task CloseNotificationAsync(uint id) => Task.CompletedTask;
    }

    [Fact]
    public async Task A_due_reminder_reaches_the_notification_service_and_a_rescheduled_one_replaces_it()
    {
        using var bus = SessionBus.Start();
        using var serviceSide = new Connection(bus.Address);
        await serviceSide.ConnectAsync();
        var service = new RecordingService();
        await serviceSide.RegisterObjectAsync(service);
        // The name is claimed after the object is registered, so a client that finds the name on
        // the bus also finds the object behind it.
        await serviceSide.RegisterServiceAsync(DesktopNotifications.Service);

        using var notifications = new DesktopNotifications(bus.Address);
        var soon = DateTimeOffset.UtcNow.AddMilliseconds(200);
        notifications.Schedule(new LocalNotification(1000, "default_channel", "جشنواره داره شروع میشه", "برگرد", soon, TimeSpan.FromDays(1), "icon_0", "icon_1"));
        // Rescheduled under the same id before it fires: only the new one is shown.
        notifications.Schedule(new LocalNotification(1000, "default_channel", "جشنواره داره شروع میشه", "دوباره", soon, TimeSpan.FromDays(1), "icon_0", "icon_1"));

        await Wait.UntilAsync(() => !service.Shown.IsEmpty, "the reminder on the bus", seconds: 10);
        // Both reminders are due at the same instant, so a first one that was still alive would
        // turn up within this window.
        await Wait.NeverAsync(() => service.Shown.Count > 1, TimeSpan.FromMilliseconds(300), "a second reminder");
        // Replaces is 0 because the swap happened before anything was sent: the service sees one
        // fresh notification, not a shown one being updated.
        Assert.Equal([("جشنواره داره شروع میشه", "دوباره", 0u)], service.Shown);
    }

    [Fact]
    public async Task Without_a_notification_service_it_says_so_once_and_goes_on()
    {
        using var bus = SessionBus.Start();
        var said = new ConcurrentQueue<string>();
        // The sink is in place before the notifications object exists, so an early line is caught
        // too. Other log lines pass through here, hence the prefix test.
        using var sink = Log.AddSink((_, line) => { if (line.StartsWith("Desktop notifications are not available")) said.Enqueue(line); });
        using var notifications = new DesktopNotifications(bus.Address);

        for (var id = 1; id <= 3; id++)
            notifications.Schedule(new LocalNotification(id, "default_channel", "t", "b", DateTimeOffset.UtcNow, TimeSpan.FromDays(1), "icon_0", "icon_1"));

        await Wait.UntilAsync(() => !said.IsEmpty, "the log line", seconds: 10);
        await Wait.NeverAsync(() => said.Count > 1, TimeSpan.FromMilliseconds(300), "a second line");
    }

    /// <summary>A private session bus for one test, stopped with it.</summary>
    private sealed class SessionBus : IDisposable
    {
        private readonly Process _daemon;

        private SessionBus(Process daemon, string address)
        {
            _daemon = daemon;
            Address = address;
        }

        public string Address { get; }

        public static SessionBus Start()
        {
            var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
            // With --nofork the daemon stays this very child process, so killing it in Dispose
            // works; --print-address makes it write the address that is read below.
            foreach (var argument in new[] { "--session", "--nofork", "--print-address" }) start.ArgumentList.Add(argument);
            var daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
            var address = daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
            return new SessionBus(daemon, address.Trim());
        }

        public void Dispose()
        {
            // Disposing a Process only lets go of the handle and would leave the daemon running,
            // so it is killed first.
            if (!_daemon.HasExited) _daemon.Kill();
            _daemon.Dispose();
        }
    }
}
