/*
 * Runs a private PulseAudio daemon and the command-line audio tools that talk to it, so a
 * benchmark can feed speech to clients and record what they play. Start launches the daemon and
 * returns once its socket exists; every later process gets the same environment, which leads it to
 * that socket. Speech makes a file, Play blocks while it sounds, and Record collects samples in
 * the background until Stop converts them to floats. Disposing ends the daemon and deletes the
 * home with all files in it.
 */
using System.Diagnostics;

namespace Mafia.Benchmarks.VoiceNetwork;

/// <summary>
/// A PulseAudio daemon in a throw-away home with a null sink per microphone and per speaker: a client's
/// microphone is the monitor of its microphone sink (what is played into it is what the client hears said), and
/// what a client plays is recorded from the monitor of its speaker sink. Only processes started here are stopped here.
/// </summary>
internal sealed class SoundServer : IDisposable
{
    private static readonly string[] Sinks = ["mic_a", "out_a", "mic_b", "out_b"];
    private readonly Process _daemon;

    private SoundServer(string home, Process daemon)
    {
        Home = home;
        _daemon = daemon;
    }

    public string Home { get; }
    private string RuntimeDir => Path.Combine(Home, ".run");

    public static SoundServer Start()
    {
        var home = Directory.CreateTempSubdirectory("mafia-voice-network-").FullName;
        var runtime = Path.Combine(home, ".run");
        Directory.CreateDirectory(runtime);
        // A runtime directory must by convention be open to its owner only, hence mode 0700.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var loads = string.Join(" ", Sinks.Select(sink => $"\"--load=module-null-sink sink_name={sink}\""));
        // Staying in the foreground keeps the daemon the very process that Dispose kills. With -n
        // no default script is read, so only the modules named here load, and the idle setting
        // keeps it alive while no client is connected.
        var start = Command(home, "pulseaudio", $"--daemonize=no --exit-idle-time=-1 --disallow-exit -n --load=module-native-protocol-unix {loads}");
        var daemon = Process.Start(start)!;
        // Both pipes are drained, since a full one would block the daemon.
        daemon.BeginOutputReadLine();
        daemon.BeginErrorReadLine();
        var server = new SoundServer(home, daemon);
        var watch = Stopwatch.StartNew();
        // The socket file is the sign that clients can connect; it is polled every 50 ms for up to
        // 10 s.
        while (!File.Exists(Path.Combine(runtime, "pulse", "native")))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("PulseAudio did not start");
            Thread.Sleep(50);
        }
        return server;
    }

    public ProcessStartInfo Command(string file, string arguments) => Command(Home, file, arguments);

    /// <summary>
    /// Static because Start needs it before an instance exists. Both output streams are redirected,
    /// so whoever starts the process has to read them.
    /// </summary>
    private static ProcessStartInfo Command(string home, string file, string arguments)
    {
        var start = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["HOME"] = home;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(home, ".run");
        // An inherited PULSE_SERVER would take precedence over the runtime directory and send
        // clients to another daemon.
        start.Environment.Remove("PULSE_SERVER");
        return start;
    }

    /// <summary>A phrase said again and again, with a breath between, for about <paramref name="seconds"/>; a 48 kHz mono file.</summary>
    public string Speech(int seconds)
    {
        var phrase = Path.Combine(Home, "phrase.wav");
        Run("espeak-ng", "-s", "150", "-w", phrase,
            "salaam, this is player one; last night the doctor saved the detective, and I think number seven is mafia");
        var once = Path.Combine(Home, "once.wav");
        // Resamples to 48 kHz mono, 16 bit, and adds 0.4 s of silence at the end, which becomes
        // the gap between repetitions.
        Run("sox", phrase, "-r", "48000", "-c", "1", "-b", "16", once, "pad", "0", "0.4");
        var length = double.Parse(Capture("soxi", "-D", once), System.Globalization.CultureInfo.InvariantCulture);
        var speech = Path.Combine(Home, "speech.wav");
        // The repeat effect counts extra copies, hence the minus one: 20 s from a 6 s phrase
        // rounds 3.33 up to 4, so 3 repeats give 24 s. The result is never shorter than asked, and
        // one copy is the least.
        Run("sox", once, speech, "repeat", Math.Max(0, (int)Math.Ceiling(seconds / length) - 1).ToString());
        return speech;
    }

    /// <summary>Plays the file into a sink and returns when it is done.</summary>
    public void Play(string file, string sink) => Run("paplay", $"--device={sink}", file);

    /// <summary>Records a source from now until <see cref="Recording.Stop"/>.</summary>
    public Recording Record(string source)
    {
        // Headerless 16-bit little-endian mono, the layout Stop decodes.
        var start = Command("parec", $"--device={source} --format=s16le --rate=48000 --channels=1 --latency-msec=10 --raw");
        return new Recording(Process.Start(start)!);
    }

    private void Run(string program, params string[] arguments)
    {
        // The argument string stays empty because a start accepts either it or ArgumentList, not
        // both; the list needs no quoting for spaces.
        var start = Command(program, "");
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Read alongside standard output, so that the program cannot stall on one full pipe while
        // this thread waits on the other.
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {error.Result}");
    }

    private string Capture(string program, params string[] arguments)
    {
        var start = Command(program, "");
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output.Trim();
    }

    public void Dispose()
    {
        // The daemon has to be gone before its home is deleted, as it keeps its socket there.
        if (!_daemon.HasExited) _daemon.Kill();
        _daemon.WaitForExit(5000);
        _daemon.Dispose();
        Directory.Delete(Home, recursive: true);
    }

    /// <summary>One parec process whose samples are kept as they come.</summary>
    public sealed class Recording : IDisposable
    {
        private readonly Process _process;
        private readonly MemoryStream _bytes = new();
        private readonly Task _copy;

        public Recording(Process process)
        {
            _process = process;
            process.BeginErrorReadLine();
            // Copying starts at once and runs until the pipe closes, so parec is not held up by a
            // full pipe.
            _copy = process.StandardOutput.BaseStream.CopyToAsync(_bytes);
        }

        public float[] Stop()
        {
            // Killing parec closes its output, which lets the copy finish; only then are the bytes
            // taken.
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit();
            _copy.Wait(5000);
            var bytes = _bytes.ToArray();
            var samples = new float[bytes.Length / 2];
            // Two bytes make a sample, so an odd last byte is dropped. 16384 becomes about 0.5,
            // and -32768 lands just below -1.
            for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, 2 * i) / 32767f;
            return samples;
        }

        public void Dispose()
        {
            // Covers a recording that was never stopped; after Stop the process has already
            // exited.
            if (!_process.HasExited) _process.Kill();
            _process.Dispose();
        }
    }
}
