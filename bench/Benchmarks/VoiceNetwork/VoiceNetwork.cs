/*
 * Measures each network condition with one sound server and one voice service shared by the whole
 * run. Run checks the tools, picks a network shaper and makes a speaker path and a listener path.
 * For each condition it reshapes the network, and Measure then starts two client processes, plays
 * the speech into the speaker's microphone and gives both recordings to SpeechComparison. The
 * clients are this same assembly under another command: they report progress as lines on standard
 * output, which Client.WaitFor polls, and end when their input closes. Shaping comes before the
 * clients start, and recording before the speech plays.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Mafia.Server.Voice;
using Project.Scripts.Core;

namespace Mafia.Benchmarks.VoiceNetwork;

/// <summary>
/// Speech from one real voice client to another through the local voice service, each client in a network
/// namespace of its own whose link netem shapes: for each loss and jitter, the correlation of what was said and
/// what was heard, the longest gap the network put into it and the mouth-to-ear delay. Needs root (namespaces and
/// netem), PulseAudio, espeak-ng and sox. Run with:
/// dotnet run -c Release --project bench/Benchmarks -- voice-network [seconds per condition] [loss/jitter ...]
/// </summary>
public static class VoiceNetwork
{
    /// <summary>
    /// Loss in percent and jitter in milliseconds, used when the arguments name no conditions of
    /// their own.
    /// </summary>
    private static readonly (double Loss, int Jitter)[] Conditions = [(0, 0), (2, 10), (5, 20), (10, 40), (20, 60)];
    private const int Rate = 48000;

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? int.Parse(args[0]) : 30;
        // The invariant culture makes "2.5/10" read as 2.5 % and 10 ms under any locale. Both
        // halves are needed: a malformed argument throws here, before anything is started.
        var conditions = args.Length > 1
            ? args[1..].Select(arg => arg.Split('/')).Select(parts => (double.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1]))).ToArray()
            : Conditions;
        Log.WriteToStandardError = false;
        foreach (var tool in new[] { "pulseaudio", "parec", "paplay", "espeak-ng", "sox" })
            if (!OnPath(tool))
            {
                Console.Error.WriteLine($"voice-network: {tool} is missing (scripts/setup.sh installs it)");
                return 2;
            }
        INetworkShaper network;
        // Null means netem can be used; otherwise the text is the reason, and the run goes on with
        // the relay.
        if (ShapedNetwork.Refusal() is { } refusal)
        {
            Console.WriteLine($"netem cannot shape here: {refusal}.");
            Console.WriteLine("Shaping the datagrams with the harness's own relay instead (each way as netem would; control links unshaped).");
            network = new DatagramShaper();
        }
        else network = new ShapedNetwork();

        using var sound = SoundServer.Start();
        var speech = sound.Speech(seconds);
        using var shaped = network;
        var service = new VoiceService();
        service.Start(network.ServiceListensOn, 0, 0);
        // Client 0 speaks and client 1 listens. Measure reads Sent(0) and Received(1) by the same
        // numbers, so change them together.
        Path speakerPath = network.Client(0, service.TcpPort, service.UdpPort);
        Path listenerPath = network.Client(1, service.TcpPort, service.UdpPort);
        try
        {
            foreach (var (loss, jitter) in conditions)
            {
                network.Shape(loss, jitter);
                // The channel carries the condition, as in net-2-10, which keeps a pair apart from
                // the clients of other conditions.
                var result = Measure(sound, network, speakerPath, listenerPath, speech, $"net-{loss}-{jitter}");
                Console.WriteLine($"loss {loss:0.#}% jitter {jitter} ms: correlation {result.Correlation:F2}, longest gap {result.LongestGap:F0} ms, mouth-to-ear {result.MouthToEar:F0} ms");
                Console.WriteLine($"  delay per 2 s {result.DelayLow:F0}–{result.DelayHigh:F0} ms, digital silences inserted {result.Silences}, outputs started over {result.StartsOver}, " +
                                  $"speaker sends {result.SentKbps:F1} kbit/s, listener receives {result.ReceivedKbps:F1} kbit/s (IP)");
                // Just one peer talks here, so the figure for nine is multiplied, not measured: 40
                // kbit/s received prints as 360.
                if (loss == 0 && jitter == 0)
                    Console.WriteLine($"  bandwidth on the wire (IP, UDP and headers): per speaker {result.SentKbps:F1} kbit/s; per listener with nine peers talking {9 * result.ReceivedKbps:F1} kbit/s");
            }
        }
        finally
        {
            // Run is synchronous, so it blocks here. The finally block comes before the using
            // disposals, so the service ends while the network and sound server still exist.
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    /// <summary>
    /// A null Space starts the client without a namespace. Inside this class the name hides
    /// System.IO.Path, which therefore has to be written in full.
    /// </summary>
    private sealed record Path(string? Space, string Host, int Tcp, int Udp)
    {
        public static implicit operator Path((string? Space, string Host, int Tcp, int Udp) path) => new(path.Space, path.Host, path.Tcp, path.Udp);
    }

    /// <summary>
    /// The delays are NaN when no chunk of the recording matched well enough to give one.
    /// </summary>
    private sealed record Result(double Correlation, double LongestGap, double MouthToEar, double DelayLow, double DelayHigh,
        int Silences, int StartsOver, double SentKbps, double ReceivedKbps);

    private static Result Measure(SoundServer sound, INetworkShaper network, Path speakerPath, Path listenerPath, string speech, string channel)
    {
        // The listener joins first, so its "peer" line shows that the speaker has arrived in the
        // channel.
        using var listener = Client.Start(sound, listenerPath, "listener", "out_b", "mic_b", channel);
        listener.WaitFor("joined");
        using var speaker = Client.Start(sound, speakerPath, "speaker", "out_a", "mic_a", channel);
        speaker.WaitFor("joined");
        listener.WaitFor("peer");
        // PulseAudio takes a second or two before a new stream's audio flows.
        Thread.Sleep(2500);

        using var said = sound.Record("mic_a.monitor");
        using var heard = sound.Record("out_b.monitor");
        // Counters are read before and after and subtracted, which leaves the traffic of joining
        // out of the rates.
        var sent = network.Sent(0);
        var received = network.Received(1);
        var watch = Stopwatch.StartNew();
        sound.Play(speech, "mic_a");
        // Lets speech still under way reach the recording. The wait is part of elapsed, so the
        // rates are averaged over it too.
        Thread.Sleep(1500);
        var elapsed = watch.Elapsed.TotalSeconds;
        var sentAfter = network.Sent(0);
        var receivedAfter = network.Received(1);
        var saidSamples = said.Stop();
        var heardSamples = heard.Stop();
        speaker.Stop();
        // Matches the wording of a log line from the client process; if that text changes, the
        // count silently becomes zero.
        var startsOver = listener.Stop().Count(line => line.Contains("starts over (fell behind)"));

        var measured = SpeechComparison.Compare(saidSamples, heardSamples, Rate);
        return new Result(measured.Correlation, measured.LongestGapMs, measured.MedianDelayMs, measured.DelayLowMs, measured.DelayHighMs,
            measured.DigitalSilences, startsOver, Kbps(sent, sentAfter, elapsed), Kbps(received, receivedAfter, elapsed));
    }

    /// <summary>
    /// Turns byte counters into kilobits per second: 150000 bytes in 30 s give 40.
    /// </summary>
    private static double Kbps(long before, long after, double seconds) => (after - before) * 8 / seconds / 1000;

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(System.IO.Path.Combine(dir, tool)));

    /// <summary>A client process inside a namespace, on its own sink and microphone of the sound server.</summary>
    private sealed class Client : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Standard output goes here and standard error to _log. Both are filled from reader
        /// callbacks on other threads, so each list is accessed under its own lock.
        /// </summary>
        private readonly List<string> _lines = new();
        private readonly List<string> _log = new();

        private Client(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_log) _log.Add(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public static Client Start(SoundServer sound, Path path, string role, string sink, string microphone, string channel)
        {
            var self = typeof(VoiceNetwork).Assembly.Location;
            var client = $"{self} voice-network-client {role} {path.Host} {path.Tcp} {path.Udp} {channel}";
            var start = path.Space is { } space ? sound.Command("ip", $"netns exec {space} dotnet {client}") : sound.Command("dotnet", client);
            start.RedirectStandardInput = true;
            // These variables choose the process's default PulseAudio devices. The source is the
            // monitor of the microphone sink, so whatever is played into that sink is what the
            // client hears as its microphone.
            start.Environment["PULSE_SINK"] = sink;
            start.Environment["PULSE_SOURCE"] = microphone + ".monitor";
            return new Client(Process.Start(start)!);
        }

        /// <summary>
        /// Looks for the exact line among all printed so far, so one that came before the call
        /// counts. Throws with the last log lines if the process exits or 30 s pass.
        /// </summary>
        public void WaitFor(string line)
        {
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                lock (_lines) if (_lines.Contains(line)) return;
                if (_process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(30))
                {
                    lock (_log) throw new InvalidOperationException($"client never said \"{line}\": {string.Join(" | ", _log.TakeLast(10))}");
                }
                Thread.Sleep(20);
            }
        }

        /// <summary>Ends the client; its log.</summary>
        public List<string> Stop()
        {
            if (!_process.HasExited)
            {
                // End of input is the client's signal to leave its loop; it gets ten seconds
                // before it is killed.
                _process.StandardInput.Close();
                if (!_process.WaitForExit(10000)) _process.Kill();
            }
            // Without a timeout this also waits for the redirected output to be read to its end,
            // so the copied log is complete.
            _process.WaitForExit();
            lock (_log) return _log.ToList();
        }

        public void Dispose()
        {
            // Harmless after an explicit Stop: the process has exited, so only the wait and the
            // copy are repeated.
            Stop();
            _process.Dispose();
        }
    }
}
