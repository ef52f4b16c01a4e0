/*
 * Times the codec, clean-up and ring steps in isolation, samples the recording device, then plays
 * timed talks from one client to another through a local voice service and prints the sums. Run
 * drives the three measurements in turn. In the end-to-end part a microphone thread stamps and
 * delivers frames, while the calling thread pumps the main loop, stamps decodes and renders the
 * listener's device. Both threads read one stopwatch, so push, decode and playback times can be
 * subtracted from each other. Loud frames among silent ones are the markers that tie a rendered
 * sample back to the frame that caused it.
 */
using System.Diagnostics;
using System.Net;
using Mafia.Desktop.Audio;
using Mafia.Server.Voice;
using Murmex.Scripts.Network;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Mafia.Benchmarks.VoiceCodec;

/// <summary>
/// Measures the voice path on this machine: CPU per frame for nine peers, and mouth-to-ear latency on
/// loopback split into capture, encode, network (service relay, dispatch, decode), the start buffer of
/// the ring and the playback queue. Run with: dotnet run -c Release --project bench/Benchmarks -- voice-latency
/// </summary>
public static class VoiceLatency
{
    private const int Peers = 9;
    private const double FrameMs = 40;

    public static void Run()
    {
        Log.WriteToStandardError = false;
        Console.WriteLine("voice path, per 40 ms frame:");
        var cpu = MeasureCpu();
        Console.WriteLine($"  encode {cpu.Encode:F3} ms, decode {cpu.Decode:F3} ms, capture clean-up {cpu.Clean:F3} ms, ring {cpu.Ring:F3} ms");
        // Encode and clean-up happen once per frame, decode and ring once per peer, so the
        // single-peer cost is multiplied instead of running nine peers. A total of 1.2 ms would
        // print as 100 * 1.2 / 40 = 3 %.
        var total = cpu.Encode + cpu.Clean + Peers * (cpu.Decode + cpu.Ring);
        Console.WriteLine($"  nine peers: {total:F3} ms per frame = {100 * total / FrameMs:F2} % of one core (goal < 3 %)");

        Console.WriteLine("mouth-to-ear on loopback:");
        var capture = MeasureCapture();
        Console.WriteLine(capture is { } age
            ? $"  capture (frame fill + device backlog + clean-up): {age + cpu.Clean:F1} ms"
            : "  capture: no recording device here");
        var (network, ring) = MeasureNetworkAndRing();
        Console.WriteLine($"  encode: {cpu.Encode:F1} ms");
        Console.WriteLine($"  network (UDP via the voice service, decode on the receiving thread, main-thread feed): {network:F1} ms");
        Console.WriteLine($"  start buffer and playback queue (decoded until heard), first talk: {ring[0]:F1} ms");
        // Index 0 is the first talk; the others each follow a pause and are reported apart from
        // it.
        var later = ring.Skip(1).ToArray();
        Console.WriteLine($"  the same, each talk after a closed microphone: {string.Join(", ", later.Select(r => r.ToString("F0")))} ms " +
                          $"(mean {later.Average():F0} ms, worst {later.Max():F0} ms)");
        // A missing capture figure counts as 0 here, and the printed total then says so.
        var before = (capture ?? 0) + cpu.Clean + cpu.Encode + network;
        Console.WriteLine($"  total: first talk {before + ring[0]:F0} ms, later talks mean {before + later.Average():F0} ms, worst {before + later.Max():F0} ms" +
                          $"{(capture == null ? " (without capture)" : "")}, plus the sound card's own output latency");
    }

    private static (double Encode, double Decode, double Clean, double Ring) MeasureCpu()
    {
        using var encoder = new OpusEncoder();
        using var decoder = new OpusDecoder();
        using var processor = new SpeexVoiceProcessor(48000);
        using var playback = OpenAlPlayback.OpenLoopback();
        var scheduler = new Scheduler(new ManualClock());
        using var output = new PeerAudioOutput.Factory(playback, scheduler).Create(new AudioMixerGroup(), 48000, 1, 1920);
        var packet = new byte[OpusSettings.MaxPacketBytes];
        var pcm = new float[1920];
        var mixed = new float[1920];
        var chunk = new short[480];
        var played = new short[480];
        const int frames = 500;
        var packets = new byte[frames][];
        var speech = Enumerable.Range(0, frames).Select(SpeechLike.Frame).ToArray();
        var recorded = speech.Select(f => f.Select(x => (short)(x * 20000)).ToArray()).ToArray();

        // Without warm-up each frame passes the stateful encoder once, so packets is one unbroken
        // stream for the decode run below. The range on the array copies, which keeps each packet
        // from being overwritten by the next encode.
        var encode = Time(frames, i => packets[i] = packet[..encoder.Encode(speech[i], packet)], warmup: false);
        var decode = Time(frames, i => decoder.Decode(packets[i], pcm));
        // Splits a frame into four chunks of 480 samples, the last covering 1440 to 1919. Copying
        // into chunk leaves the recorded frame untouched for the timed pass after the warm-up;
        // played stays all zeros, so the processor gets a silent far end.
        var clean = Time(frames, i =>
        {
            for (var c = 0; c < 4; c++)
            {
                recorded[i].AsSpan(c * 480, 480).CopyTo(chunk);
                processor.Process(chunk, played);
            }
        });
        // Each step renders as many samples as it feeds, 1920, so the ring neither fills up nor
        // runs dry over the run. The samples are whatever the decode run left in pcm.
        var ring = Time(frames, _ =>
        {
            output.Feed(48000, 1, pcm);
            playback.Render(mixed);
            scheduler.Update();
        });
        return (encode, decode, clean, ring);
    }

    /// <summary>
    /// Returns the mean milliseconds per step. The warm-up runs 50 steps outside the stopwatch and
    /// wraps its index, so steps must tolerate being repeated for the same index.
    /// </summary>
    private static double Time(int count, Action<int> step, bool warmup = true)
    {
        if (warmup) for (var i = 0; i < 50; i++) step(i % count);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) step(i);
        return watch.Elapsed.TotalMilliseconds / count;
    }

    /// <summary>Age of a frame's first sample when the frame is handed on, over a few seconds of recording.</summary>
    private static double? MeasureCapture()
    {
        var ages = new List<double>();
        var chunks = 0;
        long first = 0;
        using var stream = new OpenAlCaptureStream(48000, 480, (_, began) =>
        {
            // Four chunks make a frame. With chunks at 0 the start time is kept; at 1 and 2
            // neither branch acts; at 3 the increment has made it 4, so the second test holds and
            // the age is stored. Dividing by 48 turns samples at 48 kHz into milliseconds.
            if (chunks++ % 4 == 0) first = began;
            else if (chunks % 4 == 0) lock (ages) ages.Add((EchoReference.Now - first) / 48.0);
        }, "latency capture");
        stream.Start();
        var deadline = DateTime.UtcNow.AddSeconds(3);
        while (DateTime.UtcNow < deadline) Thread.Sleep(20);
        stream.Stop();
        // The first ten frames are left out as start-up; with ten or fewer recorded, as when no
        // device delivers, the result is null.
        lock (ages) return ages.Count > 10 ? ages.Skip(10).Average() : null;
    }

    /// <summary>Frames of one talk: a turn's worth of microphone frames, a loud one every <see cref="LoudEvery"/>.</summary>
    private const int TalkFrames = 50, LoudEvery = 10;

    /// <summary>The microphone is closed between talks, as between two turns of a match; the gaps differ so that
    /// where a talk lands in the ring is not the same each time.</summary>
    private static readonly double[] PauseSeconds = [1.7, 2.3, 3.1, 2.9];

    /// <summary>Two clients through the local voice service: A talks in turns, its frames pushed by a timer like a
    /// microphone, closed between them; B's loopback device is rendered at the pace of the wall clock. Returns the
    /// network part (push to decode, first talk) and, per talk, the mean time from decode to heard.</summary>
    private static (double Network, double[] Ring) MeasureNetworkAndRing()
    {
        var service = new VoiceService();
        service.Start(IPAddress.Loopback, 0, 0);
        var threads = new ThreadManager("voice");
        var scheduler = new Scheduler(new SystemClock());
        using var b = new Client(threads, scheduler, service);
        // Connecting needs the main loop to be pumped, so each wait runs it. The talks start once
        // the listener sees exactly one peer, which Single then relies on.
        Until(threads, scheduler, () => b.Transport.connected);
        b.Voice.JoinChanel("latency");
        using var a = new Client(threads, scheduler, service);
        Until(threads, scheduler, () => a.Transport.connected);
        a.Voice.JoinChanel("latency");
        Until(threads, scheduler, () => b.Voice.playerHandler!.Peers.Count == 1);
        var peer = b.Voice.playerHandler!.Peers.Values.Single();

        var talks = PauseSeconds.Length + 1;
        var frames = talks * TalkFrames;
        // Both arrays are indexed by frame number from 1, leaving slot 0 unused. A zero in fed
        // marks a frame that was not decoded.
        var pushed = new double[frames + 1];
        var fed = new double[frames + 1];
        var clock = Stopwatch.StartNew();
        var microphone = new Thread(() =>
        {
            // Deadlines advance from the previous deadline, not from the wake-up, so sleep jitter
            // does not add up; a late frame is delivered at once.
            var next = clock.Elapsed.TotalMilliseconds;
            for (var n = 1; n <= frames; n++)
            {
                var wait = next - clock.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                pushed[n] = clock.Elapsed.TotalMilliseconds;
                // Marks the last of every ten frames as loud: 10, 20, 30, 40 and 50 in the first
                // talk. The onset search below steps through the same numbers, so the two must
                // change together.
                var loud = (n - 1) % TalkFrames % LoudEvery == LoudEvery - 1;
                a.Microphone.Deliver(loud ? SpeechLike.Frame(n).Select(x => (short)(x * 30000)).ToArray() : new short[1920]);
                next += FrameMs;
                // After frame 50 the next deadline moves by 40 + 1700 ms. The n < frames test
                // keeps the last talk, which has no pause after it, from indexing past
                // PauseSeconds.
                if (n % TalkFrames == 0 && n < frames) next += PauseSeconds[n / TalkFrames - 1] * 1000;
            }
        });
        var heard = new List<float>();
        var step = new float[480];
        var renderStart = clock.Elapsed.TotalMilliseconds;
        var decoded = 0;
        microphone.Start();
        // IsAlive is tested first, so the last push time is read after the thread has written it
        // and ended. The further 2000 ms let the final frames arrive and be heard.
        while (microphone.IsAlive || clock.Elapsed.TotalMilliseconds < pushed[frames] + 2000)
        {
            threads.UpdateMain();
            scheduler.Update();
            // Every pushed frame is decoded once, in order: the decode count numbers them.
            for (; decoded < peer.Decoded && decoded < frames; decoded++) fed[decoded + 1] = clock.Elapsed.TotalMilliseconds;
            // Renders in 10 ms steps up to the wall clock, 48 samples per millisecond: at 25 ms,
            // 1200 samples are due, so two steps (960) fit and a third waits. A sample's index in
            // heard therefore gives its time.
            while (heard.Count + step.Length <= (clock.Elapsed.TotalMilliseconds - renderStart) * 48)
            {
                b.Playback.Render(step);
                heard.AddRange(step);
            }
            Thread.Sleep(1);
        }
        service.DisposeAsync().AsTask().Wait();

        var network = Enumerable.Range(1, TalkFrames).Where(n => fed[n] > 0).Select(n => fed[n] - pushed[n]).Average();
        var ring = new double[talks];
        var searchFrom = 0;
        for (var talk = 0; talk < talks; talk++)
        {
            var delays = new List<double>();
            for (var n = talk * TalkFrames + LoudEvery; n <= (talk + 1) * TalkFrames; n += LoudEvery)
            {
                if (fed[n] == 0) continue;
                // The search starts at the sample due when the frame was decoded, or after the
                // previous burst if that is later, so one burst is not matched to two frames.
                var from = Math.Max(searchFrom, (int)((fed[n] - renderStart) * 48));
                var onset = heard.FindIndex(from, x => Math.Abs(x) > 0.05f);
                if (onset < 0) break;
                // With renderStart at 100, an onset at sample 9600 was heard at 100 + 200 = 300
                // ms; a frame decoded at 220 then waited 80 ms.
                delays.Add(renderStart + onset / 48.0 - fed[n]);
                // Skips one frame length, past the burst just found.
                searchFrom = onset + 1920;
            }
            // A talk with no matched onset yields NaN, which carries through to the printed
            // figures that use it.
            ring[talk] = delays.Count > 0 ? delays.Average() : double.NaN;
        }
        return (network, ring);
    }

    /// <summary>
    /// Polls the condition while running the main-thread work it may depend on, and throws after
    /// ten seconds.
    /// </summary>
    private static void Until(ThreadManager threads, Scheduler scheduler, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("voice client did not come up");
            threads.UpdateMain();
            scheduler.Update();
            Thread.Sleep(2);
        }
    }

    private sealed class Client : IDisposable
    {
        private readonly Lifetime _screen = new();

        /// <summary>
        /// The handler is started with the finished Voice before Init opens the connection. Threads
        /// and scheduler are shared by both clients and stay with the caller.
        /// </summary>
        public Client(ThreadManager threads, Scheduler scheduler, VoiceService service)
        {
            Playback = OpenAlPlayback.OpenLoopback();
            Microphone = new PushedMicrophone(Playback);
            var receiver = new Receiver();
            Connector = new Connector(receiver, threads, scheduler);
            var devices = new VoiceDevices(new PlatformVoice(Microphone), new OpusCodecFactory(), Playback, Playback, new NoSettings());
            Voice = new Murmex.Scripts.Voice.Voice(devices, Connector, receiver, new Sender(), scheduler, new AudioMixerGroup());
            new ClientHandler(receiver, Voice).Start(_screen);
            Voice.Init("127.0.0.1", service.TcpPort, service.UdpPort, "127.0.0.1");
        }

        public OpenAlPlayback Playback { get; }
        public PushedMicrophone Microphone { get; }
        public Connector Connector { get; }
        public Murmex.Scripts.Voice.Voice Voice { get; }
        public NetworkBase Transport => Voice.networkManager!.Transport!;

        /// <summary>
        /// Voice goes first because it was built on the connector and the playback device, which
        /// are released after it.
        /// </summary>
        public void Dispose()
        {
            Voice.Dispose();
            _screen.Dispose();
            Connector.Dispose();
            Playback.Dispose();
        }
    }

    private sealed class NoSettings : IApplicationSettings
    {
        public int TargetFrameRate { get; set; }
        public bool KeepScreenAwake { get; set; }
    }

    /// <summary>A microphone whose frames the harness hands in on its own thread.</summary>
    private sealed class PushedMicrophone(IAudioConfiguration configuration) : IVoiceCapturePlatform, IVoiceCaptureService
    {
        private Action<short[]>? _handler;
        public IMicrophoneRecorder Microphone => throw new NotSupportedException();
        public IAudioConfiguration Configuration => configuration;
        /// <summary>
        /// Returns itself whatever format is asked for, so Deliver must be given frames that
        /// already match it.
        /// </summary>
        public IVoiceCaptureService CreateCaptureService(int frequency, int segmentSize) => this;
        public void SetFrameHandler(Action<short[]> handler) => _handler = handler;
        public void Reset() { }
        public void Dispose() => _handler = null;
        /// <summary>
        /// Runs the handler on the calling thread; before a handler is set, or after Dispose, the
        /// frame is dropped.
        /// </summary>
        public void Deliver(short[] frame) => _handler?.Invoke(frame);
    }
}
