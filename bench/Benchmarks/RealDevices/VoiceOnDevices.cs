using System.Diagnostics;
using Mafia.Benchmarks.Measuring;
using Mafia.Benchmarks.VoiceFloor;
using Mafia.Desktop.Audio;
using Murmex.Scripts.Network;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Mafia.Benchmarks.RealDevices;

/// <summary>
/// The voice client on this machine's real sound devices, bound as the desktop binds them (OpenAL capture
/// with echo cancelling, OpenAL playback), joined to a channel of the local voice service where peers send
/// speech at real-time pace. Measures the CPU of each of the client's threads over a window with the
/// microphone open and one with it closed (muted); during each window the C floor of the same work runs
/// at the same pace in a process of its own, so both see the same load on this shared machine.
/// Run under PulseAudio with bench/Benchmarks/RealDevices/run-voice-devices.sh [PEERS] [SECONDS].
/// </summary>
public static class VoiceOnDevices
{
    private const string Channel = "bench";
    private const double Goal = 1.5;

    public static int Run(string[] args)
    {
        var peers = args.Length > 0 ? int.Parse(args[0]) : 9;
        var seconds = args.Length > 1 ? double.Parse(args[1]) : 10;
        Log.WriteToStandardError = false;
        try
        {
            CFloor.Build();
        }
        catch (Exception error) when (error is InvalidOperationException or FileNotFoundException)
        {
            Console.WriteLine($"voice-devices: no C floor on this machine: {error.Message}");
            return 1;
        }

        using var others = StartPeers(peers, out var tcpPort, out var udpPort);
        Window open, closed;
        using (var client = new DeviceClient(tcpPort, udpPort))
        {
            client.Until(() => client.Voice.playerHandler!.Peers.Count == peers
                               && client.Voice.playerHandler.Peers.Values.All(peer => peer.Decoded > 0)
                               && client.Voice.networkManager!.Transport!.connected,
                $"{peers} peers heard and the datagram path joined");
            // The playback device takes about a second before it mixes, the echo canceller adapts, and the
            // runtime's second, optimising compilation of the hot paths runs in the background meanwhile.
            client.RunFor(6);
            var floorOpen = CFloor.StartPaced(seconds, peers);
            open = client.Measure(seconds);
            client.Voice.Mute = true;
            client.RunFor(3);
            var floorListening = CFloor.StartPaced(seconds, peers, listenOnly: true);
            closed = client.Measure(seconds);
            open = open with { Floor = floorOpen.Result()["share_percent"] };
            closed = closed with { Floor = floorListening.Result()["share_percent"] };
        }
        others.StandardInput.Close();
        others.WaitForExit();
        Report(peers, seconds, open, closed);
        return 0;
    }

    private static Process StartPeers(int count, out int tcpPort, out int udpPort)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(VoiceOnDevices).Assembly.Location);
        foreach (var argument in new[] { "voice-peers", count.ToString(), Channel }) start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        var ready = process.StandardOutput.ReadLine()?.Split(' ');
        if (ready is not ["ready", var tcp, var udp]) throw new InvalidOperationException("the voice peers did not start");
        tcpPort = int.Parse(tcp);
        udpPort = int.Parse(udp);
        return process;
    }

    private static void Report(int peers, double seconds, Window open, Window closed)
    {
        var (floorOpen, floorListening) = (open.Floor, closed.Floor);
        Console.WriteLine($"voice client on the real devices, {peers} peers talking, {seconds:F0} s a window:");
        Console.WriteLine("                               microphone open        microphone closed");
        Console.WriteLine("  thread                     % of a core  wake-ups/s  % of a core  wake-ups/s");
        var names = open.Threads.Keys.Union(closed.Threads.Keys)
            .Where(name => open.Percent(name) + closed.Percent(name) > 0)
            .OrderByDescending(open.Percent);
        foreach (var name in names)
            Console.WriteLine($"  {Label(name),-26} {open.Percent(name),9:F1} {open.WakeUps(name),11:F0} {closed.Percent(name),12:F1} {closed.WakeUps(name),11:F0}");
        Console.WriteLine($"  {"threads ended meanwhile",-26} {open.Ended,9:F1} {"",11} {closed.Ended,12:F1}");
        Console.WriteLine($"  {"whole process",-26} {open.Process,9:F1} {"",11} {closed.Process,12:F1}");
        Console.WriteLine($"  frames captured / encoded  {open.Captured,9} / {open.Encoded,-6}    {closed.Captured,9} / {closed.Encoded}");
        Console.WriteLine($"  packets decoded            {open.Decoded,9}              {closed.Decoded,9}");
        Console.WriteLine($"  C floor at real-time pace  {floorOpen,9:F1}              {floorListening,9:F1}   (the same native calls meanwhile; closed: decodes and mix only)");
        Console.WriteLine($"  whole process / C floor    {open.Process / floorOpen,9:F1} ×            {closed.Process / floorListening,9:F1} ×   (goal ≤ {Goal} × the open floor)");
        // With the microphone closed nothing may be cleaned or encoded: what closing saves on the capture thread
        // should be the whole of that work, which the C floor prices at the same pace.
        Console.WriteLine($"  capture thread, closed / open: {closed.Percent(CaptureThread):F1} / {open.Percent(CaptureThread):F1} % of a core, " +
                          $"{closed.Encoded} encodes while closed; closing saves {open.Percent(CaptureThread) - closed.Percent(CaptureThread):F1} %, " +
                          $"the C floor's cleaning and encoding cost {floorOpen - floorListening:F1} %");
    }

    /// <summary>Names as /proc keeps them: at most 15 characters.</summary>
    private const string CaptureThread = "voice capture";

    /// <summary>The process's first thread, named apart: threads a native library starts inherit its name.</summary>
    private const string MainThread = "main";

    private static string Label(string name) => name switch
    {
        MainThread => "main (voice frame step)",
        "dotnet" or "Benchmarks" => "native, unnamed",
        _ => name,
    };

    private sealed record Window(Dictionary<string, (double Percent, double WakeUps)> Threads, double Process, int Captured, int Encoded, int Decoded)
    {
        /// <summary>The C floor's share of a core over the same window.</summary>
        public double Floor { get; init; }

        public double Percent(string name) => Threads.GetValueOrDefault(name).Percent;
        public double WakeUps(string name) => Threads.GetValueOrDefault(name).WakeUps;
        public double Ended => Math.Max(0, Process - Threads.Values.Sum(thread => thread.Percent));
    }

    /// <summary>The desktop's voice devices and one match screen's voice, with the main loop the game would run.</summary>
    private sealed class DeviceClient : IDisposable
    {
        private const double FrameSeconds = 1 / 60.0;

        private readonly Lifetime _screen = new();
        private readonly DesktopVoiceAudio _audio = DesktopVoiceAudio.OpenDefault();
        private readonly ThreadManager _threads = new("voice");
        private readonly Scheduler _scheduler = new(new SystemClock());
        private readonly CountingCodecs _codecs = new(new OpusCodecFactory());
        private readonly Connector _connector;

        public DeviceClient(int tcpPort, int udpPort)
        {
            var receiver = new Receiver();
            _connector = new Connector(receiver, _threads, _scheduler);
            var devices = new VoiceDevices(new PlatformVoice(_audio), _codecs, _audio.Playback, _audio.Playback, new Settings(), _audio.Playback);
            Voice = new Murmex.Scripts.Voice.Voice(devices, _connector, receiver, new Sender(_connector), _scheduler, new AudioMixerGroup());
            new ClientHandler(receiver, Voice).Start(_screen);
            devices.Watch?.WatchDevice(_scheduler, _screen);
            Voice.Init("127.0.0.1", tcpPort, udpPort, "127.0.0.1");
            // Joined again after the sign-in, as the match screen's voice does.
            Voice.JoinChanel(Channel);
        }

        public Murmex.Scripts.Voice.Voice Voice { get; }

        public Window Measure(double seconds)
        {
            var (captured, encoded, decoded) = (Voice.Level.Frames, _codecs.Encoded, _codecs.Decoded);
            var start = ThreadTimes.Self();
            RunFor(seconds);
            var change = ThreadTimes.Self().Since(start);
            var threads = change.Threads.GroupBy(thread => thread.Key == Environment.ProcessId ? MainThread : thread.Value.Name)
                .ToDictionary(name => name.Key, name => (name.Sum(t => t.Value.Percent), name.Sum(t => t.Value.WakeUps)));
            return new Window(threads, change.Process, Voice.Level.Frames - captured, _codecs.Encoded - encoded, _codecs.Decoded - decoded);
        }

        public void RunFor(double seconds)
        {
            var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end) Frame();
        }

        public void Until(Func<bool> condition, string what)
        {
            var deadline = Stopwatch.GetTimestamp() + 20 * Stopwatch.Frequency;
            while (!condition())
            {
                if (Stopwatch.GetTimestamp() > deadline) throw new TimeoutException($"voice-devices: no {what} within 20 s");
                Frame();
            }
        }

        /// <summary>The voice's share of one frame of the game's main loop, at 60 frames a second.</summary>
        private void Frame()
        {
            _threads.UpdateMain();
            _scheduler.Update();
            Thread.Sleep(TimeSpan.FromSeconds(FrameSeconds));
        }

        public void Dispose()
        {
            Voice.Dispose();
            _screen.Dispose();
            _connector.Dispose();
            _audio.Dispose();
        }
    }

    private sealed class Settings : IApplicationSettings
    {
        public int TargetFrameRate { get; set; }
        public bool KeepScreenAwake { get; set; }
    }

    /// <summary>The desktop's codecs, counting their calls.</summary>
    private sealed class CountingCodecs(IOpusCodecFactory inner) : IOpusCodecFactory
    {
        private int _encoded, _decoded;

        public int Encoded => Volatile.Read(ref _encoded);
        public int Decoded => Volatile.Read(ref _decoded);

        public IOpusEncoder CreateEncoder() => new Encoder(inner.CreateEncoder(), this);
        public IOpusDecoder CreateDecoder() => new Decoder(inner.CreateDecoder(), this);

        private sealed class Encoder(IOpusEncoder encoder, CountingCodecs owner) : IOpusEncoder
        {
            public int Encode(ReadOnlySpan<float> frame, Span<byte> packet)
            {
                Interlocked.Increment(ref owner._encoded);
                return encoder.Encode(frame, packet);
            }

            public void Dispose() => encoder.Dispose();
        }

        private sealed class Decoder(IOpusDecoder decoder, CountingCodecs owner) : IOpusDecoder
        {
            public int Decode(ReadOnlySpan<byte> packet, Span<float> pcm)
            {
                Interlocked.Increment(ref owner._decoded);
                return decoder.Decode(packet, pcm);
            }

            public void Dispose() => decoder.Dispose();
        }
    }
}
