using System.Diagnostics;
using System.Globalization;
using System.Text;
using Project.Scripts.Core;
using Project.Scripts.Notification;

namespace Mafia.Desktop.Platform;

/// <summary>Runs a program with an argument list (never through a shell) and gives its exit code.</summary>
public interface ICommandRunner
{
    int Run(string program, IReadOnlyList<string> arguments);
}

public sealed class ProcessRunner : ICommandRunner
{
    public int Run(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return -1;
            process.StandardOutput.ReadToEnd();
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) Log.Info($"{program} {string.Join(' ', arguments)}: exit {process.ExitCode} {error.Trim()}");
            return process.ExitCode;
        }
        catch (Exception error) when (error is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Info($"{program} could not be started: {error.Message}");
            return -1;
        }
    }
}

/// <summary>
/// Daily reminders kept by the desktop's own per-user scheduler, so they come while the client is
/// closed: one systemd user timer and its service per reminder id, the service showing the reminder
/// with notify-send. Scheduling an id again replaces its units; a reminder that cannot be scheduled
/// this way (no user manager, no notify-send, not daily) leaves nothing behind and says so, and the
/// caller keeps it itself.
/// </summary>
public sealed class SystemdReminders(string unitFolder, string? notifySend, ICommandRunner runner)
{
    public const string Systemctl = "systemctl";
    public const string Prefix = "mafia-reminder-";

    /// <summary>The user's unit folder ($XDG_CONFIG_HOME/systemd/user) and notify-send from the PATH.</summary>
    public static SystemdReminders ForUser() => new(
        Path.Combine(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } config ? config
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config"), "systemd", "user"),
        FindOnPath("notify-send"), new ProcessRunner());

    public static string Timer(int id) => Prefix + id.ToString(CultureInfo.InvariantCulture) + ".timer";

    public static string Service(int id) => Prefix + id.ToString(CultureInfo.InvariantCulture) + ".service";

    /// <summary>Writes and starts the reminder's timer; false when the desktop cannot keep it (nothing is left behind then).</summary>
    public bool TrySchedule(LocalNotification reminder)
    {
        if (notifySend == null || reminder.Repeat != TimeSpan.FromDays(1)) return false;
        try
        {
            Directory.CreateDirectory(unitFolder);
            File.WriteAllText(Path.Combine(unitFolder, Service(reminder.Id)), ServiceUnit(reminder, notifySend), Encoding.UTF8);
            File.WriteAllText(Path.Combine(unitFolder, Timer(reminder.Id)), TimerUnit(reminder), Encoding.UTF8);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Reminder {reminder.Id} not kept by the desktop: {error.Message}");
            Cancel(reminder.Id);
            return false;
        }
        if (runner.Run(Systemctl, ["--user", "daemon-reload"]) == 0
            && runner.Run(Systemctl, ["--user", "enable", "--now", Timer(reminder.Id)]) == 0)
        {
            Log.Info($"Reminder {reminder.Id} kept by the desktop's user timer {Timer(reminder.Id)}");
            return true;
        }
        Cancel(reminder.Id);
        return false;
    }

    /// <summary>Stops the reminder's timer and removes its units.</summary>
    public void Cancel(int id)
    {
        var timer = Path.Combine(unitFolder, Timer(id));
        var service = Path.Combine(unitFolder, Service(id));
        if (!File.Exists(timer) && !File.Exists(service)) return;
        runner.Run(Systemctl, ["--user", "disable", "--now", Timer(id)]);
        try
        {
            File.Delete(timer);
            File.Delete(service);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Reminder {id}: its units could not be removed: {error.Message}");
        }
        runner.Run(Systemctl, ["--user", "daemon-reload"]);
    }

    private static string ServiceUnit(LocalNotification reminder, string notifySend) =>
        $"""
        [Unit]
        Description=Mafia reminder {reminder.Id}

        [Service]
        Type=oneshot
        ExecStart={Quote(notifySend)} {Quote("--app-name=مافیا")} {Quote("--icon=" + reminder.LargeIcon)} {Quote(reminder.Title)} {Quote(reminder.Text)}

        """;

    // Daily at the reminder's local hour and minute; a time missed while the machine was off is not shown late.
    private static string TimerUnit(LocalNotification reminder) =>
        $"""
        [Unit]
        Description=Mafia reminder {reminder.Id}

        [Timer]
        OnCalendar=*-*-* {reminder.FireTime.Hour:00}:{reminder.FireTime.Minute:00}:00
        Persistent=false

        [Install]
        WantedBy=timers.target

        """;

    /// <summary>One word of an ExecStart line: quoted, with systemd's own escapes for quotes, backslashes, specifiers and variables.</summary>
    public static string Quote(string word) =>
        "\"" + word.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("%", "%%").Replace("$", "$$").Replace("\n", " ") + "\"";

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program)).FirstOrDefault(File.Exists);
}
