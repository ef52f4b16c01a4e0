/*
 * Answers permission questions by checking what the machine offers. The microphone probe starts
 * with the object and runs in the background, while the notification check runs on the first
 * question and its answer is kept. IsGranted reads these results, and Request only logs what is
 * missing, since there is nobody to ask.
 */
using Mafia.Desktop.Audio;
using Project.Scripts.Core;

namespace Mafia.Desktop.Platform;

/// <summary>
/// A desktop has no permission prompts: a permission counts as granted when the facility works.
/// The microphone is probed once on a worker thread (opening an OpenAL capture device can take a
/// moment), so start-up never waits; a request logs what is missing.
/// </summary>
public sealed class DesktopPermissions : IPermissions
{
    private readonly Task<bool> _microphone = Task.Run(CanOpenMicrophone);
    private readonly Lazy<bool> _notifications = new(NotificationsAvailable);

    /// <summary>
    /// Until the probe ends, the microphone counts as not granted. Completion is tested first, so
    /// reading Result neither blocks nor throws; a probe that failed with an exception also reads
    /// as not granted.
    /// </summary>
    public bool IsGranted(Permission permission) => permission switch
    {
        Permission.Microphone => _microphone.IsCompletedSuccessfully && _microphone.Result,
        Permission.Notifications => _notifications.Value,
        _ => false,
    };

    public void Request(Permission permission)
    {
        switch (permission)
        {
            case Permission.Microphone:
                // Runs once the probe has finished, or right away if it already has, so the caller
                // does not wait.
                _microphone.ContinueWith(probe =>
                {
                    if (!probe.IsCompletedSuccessfully || !probe.Result)
                        Log.Error("No microphone: no audio capture device could be opened; voice chat will only play");
                }, TaskScheduler.Default);
                break;
            case Permission.Notifications:
                if (!_notifications.Value)
                    Log.Error("No desktop notifications: notify-send or the session message bus is missing");
                break;
        }
    }

    /// <summary>Waits for the microphone probe (tests; the game never waits).</summary>
    public bool MicrophoneProbed(TimeSpan timeout) => _microphone.Wait(timeout);

    private static bool CanOpenMicrophone()
    {
        try
        {
            // Null picks the default device; 1920 samples at 48000 Hz are a 40 ms buffer. The
            // device is closed again at once, as only the opening matters here.
            var device = OpenAlNative.alcCaptureOpenDevice(null, 48000, OpenAlNative.AlFormatMono16, 1920);
            if (device == IntPtr.Zero) return false;
            OpenAlNative.alcCaptureCloseDevice(device);
            return true;
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("OpenAL is not installed", error);
            return false;
        }
    }

    private static bool NotificationsAvailable() => OnPath("notify-send") && SessionBusPresent();

    private static bool SessionBusPresent()
    {
        var address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrEmpty(address))
        {
            const string prefix = "unix:path=";
            // Only a path address can be checked on disk; other kinds of address are taken as
            // present.
            if (!address.StartsWith(prefix, StringComparison.Ordinal)) return true;
            // Further keys may follow the path after a comma: "unix:path=/tmp/bus,guid=1" yields
            // "/tmp/bus".
            var path = address[prefix.Length..].Split(',')[0];
            return File.Exists(path);
        }
        // With no address set, the bus socket is looked for at its usual place in the user's
        // runtime folder.
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus"));
    }

    /// <summary>
    /// An unset PATH becomes an empty string, which yields no folders and so false.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Any(folder => File.Exists(Path.Combine(folder, program)));
}
