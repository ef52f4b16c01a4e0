using System.Net;
using Mafia.Desktop.Audio;
using Mafia.Server.Voice;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Mafia.EndToEnd.Tests.Voice;

[Collection(VoiceDevicesCollection.Name)]
public class EchoCancellationTests
{
    [PulseFact]
    public async Task What_A_plays_of_B_is_taken_out_of_A_s_microphone()
    {
        var service = new VoiceService();
        service.Start(IPAddress.Loopback, 0, 0);
        await using var _ = service;
        using var speech = new Speech("the night falls, the mafia wakes up and chooses a victim. the doctor wakes up and chooses a player to save.");
        var loop = new MainLoop();

        // A plays into the null sink whose monitor is its microphone: all it plays comes back as echo.
        using var devices = DesktopVoiceAudio.OpenDefault();
        Assert.True(devices.Playback.WaitUntilRunning(TimeSpan.FromSeconds(10)), "the output device runs");
        var processed = new KeptFrames();
        using var a = new VoiceClient(loop, new CountingCapture(devices, devices.Playback, processed.Keep), devices.Playback);
        a.Voice.Init("127.0.0.1", service.TcpPort, service.UdpPort, "127.0.0.1");
        loop.Until(() => a.Transport.connected, "A's datagram path");
        // Open: a closed microphone's frames are not cleaned. B plays into a loopback, so A's voice goes nowhere near A's microphone.
        a.Voice.JoinChanel("night");

        var bPlayback = OpenAlPlayback.OpenLoopback();
        var pushed = new PushedMicrophone(bPlayback);
        using var b = new VoiceClient(loop, new CountingCapture(pushed, bPlayback), bPlayback);
        b.Voice.Init("127.0.0.1", service.TcpPort, service.UdpPort, "127.0.0.1");
        loop.Until(() => b.Transport.connected, "B's datagram path");
        b.Voice.JoinChanel("night");
        loop.Until(() => a.Voice.playerHandler!.Peers.Count == 1, "B in A's channel");

        // The plain recorder hears the same microphone without cancellation.
        var raw = new KeptFrames();
        var plain = new DefaultMic(devices.Microphone, 48000, 1920, raw.Keep);
        plain.Start();
        var talk = new Thread(() => pushed.Speak(speech.Samples)) { IsBackground = true };
        talk.Start();
        loop.Until(() => !talk.IsAlive, "B's speech", speech.Seconds + 10);
        var end = DateTime.UtcNow.AddSeconds(1.5);
        loop.Until(() => DateTime.UtcNow > end, "the echo tail");
        plain.Stop();

        var heard = raw.LoudestSecond();
        var left = processed.LoudestSecond();
        Log.Info($"echo: {10 * Math.Log10(heard):F1} dB heard, {10 * Math.Log10(left):F1} dB after cancellation");
        Assert.True(heard > 1e-4, "the echo reached the microphone");
        Assert.True(left < heard / 10, $"echo left {10 * Math.Log10(left / heard):F1} dB");
    }

    private sealed class KeptFrames
    {
        private readonly List<float[]> _frames = new();

        public void Keep(float[] frame)
        {
            // Lent for the call: the capture fills the same array again.
            lock (_frames) _frames.Add(frame.ToArray());
        }

        /// <summary>Mean energy of the loudest second in the later half, after the canceller has learnt the room.</summary>
        public double LoudestSecond()
        {
            lock (_frames)
            {
                var energies = _frames.Select(f => f.Average(x => (double)x * x)).ToArray();
                return energies.Skip(energies.Length / 2).OrderDescending().Take(25).DefaultIfEmpty(0).Average();
            }
        }
    }
}
