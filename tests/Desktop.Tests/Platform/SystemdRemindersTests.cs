/*
 * Checks how reminders turn into systemd timer and service files, and which systemctl commands go
 * with them. SystemdReminders writes into a temporary folder and runs its commands through
 * FakeSystemctl, which records each call and returns a chosen exit code, so the machine's real
 * timers are untouched. The tests then compare the recorded calls, the file contents and what is
 * left in the folder. xUnit builds a new instance of the class for each test case, so the folder
 * and the call list start empty.
 */
using Mafia.Desktop.Platform;
using Project.Scripts.Notification;

namespace Mafia.Desktop.Tests.Platform;

/// <summary>Reminders kept by systemd user timers: the units written into a folder of the test's own, systemctl a recording fake.</summary>
public sealed class SystemdRemindersTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mafia-units-").FullName;
    private readonly FakeSystemctl _systemctl = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private sealed class FakeSystemctl : ICommandRunner
    {
        public List<string> Calls { get; } = new();

        /// <summary>The exit code of a call whose words contain the key; 0 otherwise.</summary>
        public Dictionary<string, int> Fails { get; } = new();

        public int Run(string program, IReadOnlyList<string> arguments)
        {
            var call = program + " " + string.Join(' ', arguments);
            Calls.Add(call);
            // With no matching key FirstOrDefault yields a default pair whose Value is 0, which is
            // success. With Fails["enable"] = 1, daemon-reload still returns 0 and "systemctl
            // --user enable --now ..." returns 1.
            return Fails.FirstOrDefault(f => call.Contains(f.Key)).Value;
        }
    }

    private SystemdReminders Reminders(string? notifySend = "/usr/bin/notify-send") => new(_folder, notifySend, _systemctl);

    /// <summary>
    /// The default 20:58 at +03:30 is 17:28 in UTC; the timer is expected to say 20:58, so the
    /// reminder's own clock time counts, not the UTC one.
    /// </summary>
    private static LocalNotification Reminder(int id, string text, int hour = 20, int minute = 58, double repeatDays = 1) =>
        new(id, "default_channel", "جشنواره داره شروع میشه", text,
            new DateTimeOffset(2027, 1, 4, hour, minute, 0, TimeSpan.FromHours(3.5)), TimeSpan.FromDays(repeatDays), "icon_0", "icon_1");

    private string Unit(string name) => File.ReadAllText(Path.Combine(_folder, name));

    [Fact]
    public void A_daily_reminder_becomes_a_started_user_timer_and_scheduling_it_again_replaces_it()
    {
        Assert.True(Reminders().TrySchedule(Reminder(1000, "برگرد و رایگان بازی کن")));

        // The order matters: systemd has to reload its unit files before it can enable a timer
        // that was just written.
        Assert.Equal(["systemctl --user daemon-reload", "systemctl --user enable --now mafia-reminder-1000.timer"], _systemctl.Calls);
        var timer = Unit("mafia-reminder-1000.timer");
        Assert.Contains("OnCalendar=*-*-* 20:58:00", timer);
        Assert.Contains("WantedBy=timers.target", timer);
        Assert.Contains("ExecStart=\"/usr/bin/notify-send\" \"--app-name=مافیا\" \"--icon=icon_1\" \"جشنواره داره شروع میشه\" \"برگرد و رایگان بازی کن\"",
            Unit("mafia-reminder-1000.service"));

        // A second SystemdReminders object does the replacing, so it has to work from the id in
        // the file names and not from anything remembered in memory.
        Assert.True(Reminders().TrySchedule(Reminder(1000, "دوباره", hour: 12)));
        Assert.Contains("OnCalendar=*-*-* 12:58:00", Unit("mafia-reminder-1000.timer"));
        Assert.Contains("\"دوباره\"", Unit("mafia-reminder-1000.service"));
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    /// <summary>
    /// Two cases fail through the exit code of the systemctl call that contains the second
    /// argument; the other two pass null there and are picked by the text of the first.
    /// </summary>
    [Theory]
    [InlineData("no user manager", "daemon-reload")]
    [InlineData("the timer refused", "enable")]
    [InlineData("no notify-send", null)]
    [InlineData("not daily", null)]
    public void A_reminder_the_desktop_cannot_keep_leaves_no_units_behind(string why, string? failing)
    {
        if (failing != null) _systemctl.Fails[failing] = 1;
        var reminders = Reminders(why == "no notify-send" ? null : "/usr/bin/notify-send");

        Assert.False(reminders.TrySchedule(Reminder(1002, "متن", repeatDays: why == "not daily" ? 7 : 1)));

        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void Cancelling_stops_the_timer_and_removes_its_units()
    {
        var reminders = Reminders();
        reminders.TrySchedule(Reminder(1000, "متن"));
        reminders.TrySchedule(Reminder(1002, "متن"));
        // Forgets the calls made while scheduling, so the list below holds those of the two Cancel
        // calls alone.
        _systemctl.Calls.Clear();

        reminders.Cancel(1000);
        reminders.Cancel(1000); // nothing left to cancel: systemctl is not asked again

        Assert.Equal(["systemctl --user disable --now mafia-reminder-1000.timer", "systemctl --user daemon-reload"], _systemctl.Calls);
        // Sorted because GetFiles promises no order. Reminder 1002 keeps both its units when 1000
        // is cancelled.
        Assert.Equal(["mafia-reminder-1002.service", "mafia-reminder-1002.timer"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// In a systemd command line % starts a specifier and $ a variable, so both are doubled to stay
    /// literal; quotes and backslashes get a backslash. A line break would end the ExecStart
    /// setting, so it becomes a space.
    /// </summary>
    [Theory]
    [InlineData("سلام", "\"سلام\"")]
    [InlineData("50% off", "\"50%% off\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("$HOME and ${USER}", "\"$$HOME and $${USER}\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("two\nlines", "\"two lines\"")]
    public void A_word_of_the_command_line_is_quoted_for_systemd(string word, string quoted) =>
        Assert.Equal(quoted, SystemdReminders.Quote(word));
}
