using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Mafia.Benchmarks.Measuring;
using Mafia.Desktop.Audio;
using Murmex.Scripts.Network;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Mafia.Benchmarks.VoiceCodec;

/// <summary>
/// The voice client's threads on the real devices: the microphone recording and cleaned, peers' packets arriving
/// every 40 ms over a loopback socket into their rings, their sources played, a 60 fps main loop. Prints, per
/// thread, the wake-ups (voluntary context switches) per second and the share of a core, from /proc, and the bytes
/// allocated per second. Run under PulseAudio (as ./test sets it up) with:
/// dotnet run -c Release --project bench/Benchmarks -- voice-threads [peers] [seconds]
/// </summary>
public static class VoiceThreads
{
    public static void Run(string[] args)
    {
        var peers = args.Length > 0 ? int.Parse(args[0]) : 9;
        var seconds = args.Length > 1 ? double.Parse(args[1]) : 10;
        Log.WriteToStandardError = false;
        using var audio = DesktopVoiceAudio.OpenDefault();
        if (!audio.Playback.WaitUntilRunning(TimeSpan.FromSeconds(5))) Console.WriteLine("playback device does not run");

        var threads = new ThreadManager("voice");
        var scheduler = new Scheduler(new SystemClock());
        using var service = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        service.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var codecs = new OpusCodecFactory();
        var devices = new VoiceDevices(new PlatformVoice(audio), codecs, audio.Playback, audio.Playback, new NoSettings());
        var players = new PlayerHandler(48000, OpusSettings.FrameSize, new AudioMixerGroup(), devices, scheduler);
        for (var id = 1; id <= peers; id++) players.AddAudioClip(id);
        var network = new NetworkManager(players, OpusSettings.FrameSize, new Receiver(), "127.0.0.1",
            ((IPEndPoint)service.LocalEndPoint!).Port, codecs, scheduler);
        network.Init();
        service.Connect(((Udp)network.Transport!).client!.LocalEndPoint!);

        var level = new MicLevel();
        using var encoder = new OpusEncoder();
        var packet = new byte[OpusSettings.MaxPacketBytes];
        var microphone = devices.Capture.CreateVoicePlatform(48000, OpusSettings.FrameSize, frame =>
        {
            level.Measure(frame);
            encoder.Encode(frame, packet);
        });
        microphone.Start();

        var running = true;
        var sender = new Thread(() => SendPeers(service, peers, () => running)) { Name = "peers" };
        sender.Start();
        var watch = Stopwatch.StartNew();
        ThreadTimes? before = null;
        long allocatedBefore = 0;
        const double warmup = 3;
        while (watch.Elapsed.TotalSeconds < warmup + seconds)
        {
            threads.UpdateMain();
            scheduler.Update();
            if (before == null && watch.Elapsed.TotalSeconds >= warmup)
            {
                before = ThreadTimes.Self();
                allocatedBefore = GC.GetTotalAllocatedBytes(true);
            }
            Thread.Sleep(16);
        }
        // Counted before the last sample: reading /proc allocates.
        var allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;
        var after = ThreadTimes.Self();
        running = false;
        sender.Join();
        var frames = level.Frames;

        Console.WriteLine($"{peers} peers, {seconds:F0} s, microphone frames {frames} in all, decoded {players.Peers.Values.Sum(p => p.Decoded)} packets");
        Console.WriteLine($"{"thread",-18} {"wakes/s",8} {"forced/s",8} {"% core",7}");
        var change = after.Since(before!);
        foreach (var thread in change.Threads.Values.Where(thread => !thread.Started).OrderBy(thread => thread.Name))
        {
            if (thread.WakeUps < 0.5 && thread.Percent < 0.05) continue;
            Console.WriteLine($"{thread.Name,-18} {thread.WakeUps,8:F0} {thread.Forced,8:F0} {thread.Percent,7:F2}");
        }
        Console.WriteLine($"allocated: {allocated / change.Seconds / 1024:F1} KB/s");

        microphone.Stop();
        network.Close();
        players.Dispose();
        network.Release();
    }

    /// <summary>Every 40 ms one packet from each peer, as the voice service relays them.</summary>
    private static void SendPeers(Socket service, int peers, Func<bool> running)
    {
        using var encoder = new OpusEncoder();
        var packet = new byte[OpusSettings.MaxPacketBytes];
        var length = encoder.Encode(SpeechLike.Frame(3), packet);
        var datagram = new byte[4 + length];
        packet.AsSpan(0, length).CopyTo(datagram.AsSpan(4));
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (running())
        {
            for (var id = 1; id <= peers; id++)
            {
                BitConverter.TryWriteBytes(datagram, id);
                service.Send(datagram);
            }
            next += 40;
            var wait = next - clock.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }
    }

    private sealed class NoSettings : IApplicationSettings
    {
        public int TargetFrameRate { get; set; }
        public bool KeepScreenAwake { get; set; }
    }
}
