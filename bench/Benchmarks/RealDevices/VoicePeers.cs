using System.Diagnostics;
using System.Net;
using Mafia.Benchmarks.Voice;
using Mafia.Benchmarks.VoiceCodec;
using Mafia.Desktop.Audio;
using Mafia.Server.Voice;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Mafia.Benchmarks.RealDevices;

/// <summary>
/// The other side of <see cref="VoiceOnDevices"/>, in a process of its own so that the measured client
/// process holds nothing else: the local voice service and peers joined to one channel, each sending a
/// speech-like Opus frame every 40 ms. Prints "ready TCP UDP" once all have joined and sends until its
/// input closes.
/// </summary>
public static class VoicePeers
{
    private const int FrameMs = 40;
    private const int DistinctFrames = 250;

    public static int Run(string[] args)
    {
        var count = int.Parse(args[0]);
        var channel = args[1];
        Log.WriteToStandardError = false;
        var packets = SpeechPackets();
        var service = new VoiceService();
        service.Start(IPAddress.Loopback, 0, 0);
        var peers = Enumerable.Range(0, count).Select(_ => new RelayPeer(service.TcpPort, service.UdpPort, channel)).ToArray();
        Console.WriteLine($"ready {service.TcpPort} {service.UdpPort}");
        Console.Out.Flush();

        var stopping = false;
        var sender = new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            for (long frame = 0; !Volatile.Read(ref stopping); frame++)
            {
                var wait = frame * FrameMs - clock.ElapsedMilliseconds;
                if (wait > 0) Thread.Sleep((int)wait);
                // Each peer is at another point of the speech, as people who talk over each other are.
                for (var peer = 0; peer < peers.Length; peer++)
                    peers[peer].Audio.Send(packets[(frame + peer * 37) % packets.Length]);
            }
        }) { IsBackground = true, Name = "peers" };
        sender.Start();
        Console.In.ReadToEnd();
        Volatile.Write(ref stopping, true);
        sender.Join();
        foreach (var peer in peers) peer.Dispose();
        service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    private static byte[][] SpeechPackets()
    {
        using var encoder = new OpusEncoder();
        var buffer = new byte[OpusSettings.MaxPacketBytes];
        return Enumerable.Range(0, DistinctFrames).Select(i => buffer[..encoder.Encode(SpeechLike.Frame(i), buffer)]).ToArray();
    }
}
