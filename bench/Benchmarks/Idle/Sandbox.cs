using System.Diagnostics;

namespace Mafia.Benchmarks.Idle;

/// <summary>
/// A throw-away home with its own X server (Xvfb, so Mesa draws in software) and sound server
/// (PulseAudio with a null sink), as ./test starts them. raylib's miniaudio tries PulseAudio
/// before ALSA, so with a sound server it reaches (XDG_RUNTIME_DIR/pulse/native) its audio thread
/// waits on the server; without one it falls back to ALSA, whose null device it spins on.
/// Only the processes started here are stopped here.
/// </summary>
public sealed class Sandbox : IDisposable
{
    private readonly List<Process> _servers = new();

    private Sandbox(string home, int display)
    {
        Home = home;
        Display = display;
    }

    public string Home { get; }
    public int Display { get; }
    public Process XServer => _servers[0];

    public static Sandbox Start()
    {
        var home = Directory.CreateTempSubdirectory("mafia-idle-").FullName;
        var display = Enumerable.Range(150, 50).First(d => !File.Exists($"/tmp/.X11-unix/X{d}") && !File.Exists($"/tmp/.X{d}-lock"));
        var sandbox = new Sandbox(home, display);
        Directory.CreateDirectory(sandbox.RuntimeDir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(sandbox.RuntimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        sandbox.Spawn("Xvfb", $":{display} -screen 0 1280x720x24 -nolisten tcp");
        WaitUntil(() => File.Exists($"/tmp/.X11-unix/X{display}"), "Xvfb");
        sandbox.Spawn("pulseaudio", "--daemonize=no --exit-idle-time=-1 --disallow-exit -n "
            + "--load=module-native-protocol-unix \"--load=module-null-sink sink_name=idle_null\"");
        WaitUntil(() => File.Exists(Path.Combine(sandbox.RuntimeDir, "pulse", "native")), "PulseAudio");
        return sandbox;
    }

    private string RuntimeDir => Path.Combine(Home, ".run");

    /// <summary>A process that runs in this home, on this display, with this sound server (or, with <paramref name="pulse"/> false, none).</summary>
    public ProcessStartInfo Command(string file, string arguments, bool pulse = true)
    {
        var start = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["HOME"] = Home;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, ".config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, ".local", "share");
        start.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        start.Environment["DISPLAY"] = $":{Display}";
        start.Environment.Remove("PULSE_SERVER");
        if (!pulse)
        {
            // As ./test's sound setup without its sound server: ALSA's default is the null device.
            var alsaHome = Path.Combine(Home, "alsa-null");
            Directory.CreateDirectory(alsaHome);
            File.WriteAllText(Path.Combine(alsaHome, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            start.Environment["HOME"] = alsaHome;
            start.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(Home, "no-sound-server");
        }
        return start;
    }

    private void Spawn(string file, string arguments)
    {
        var start = Command(file, arguments);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _servers.Add(process);
    }

    private static void WaitUntil(Func<bool> ready, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!ready())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException($"{what} did not start");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        foreach (var server in Enumerable.Reverse(_servers))
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
            server.Dispose();
        }
        Directory.Delete(Home, recursive: true);
    }
}
