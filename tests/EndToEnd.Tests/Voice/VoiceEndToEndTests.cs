/*
 * Runs voice clients against an in-process voice service on loopback, without the match screen.
 * One test plays a sentence into A's microphone and correlates it with B's decoded playback; the
 * other counts the audio datagrams that A sends through a relay. Both pump a shared MainLoop
 * through Until, which is what moves connections and scheduled work forward.
 */
using System.Net;
using Mafia.Desktop.Audio;
using Mafia.Server.Voice;
using Project.Scripts.Core;

namespace Mafia.EndToEnd.Tests.Voice;

[Collection(VoiceDevicesCollection.Name)]
public class VoiceEndToEndTests
{
    private const string Room = "match-7";

    [PulseFact]
    public async Task What_A_says_into_the_microphone_comes_out_of_B_decoded()
    {
        await using var service = StartService();
        using var speech = new Speech("salaam, this is player one speaking on the voice channel of the match");
        var loop = new MainLoop();

        // B first: the most recent control connection is the process's, and A must own it while joining.
        var quiet = OpenAlPlayback.OpenLoopback();
        // With no inner capture platform B never delivers a frame, so it only listens.
        using var b = new VoiceClient(loop, new CountingCapture(null, quiet), quiet);
        b.Voice.Init("127.0.0.1", service.TcpPort, service.UdpPort, "127.0.0.1");
        loop.Until(() => b.Transport.connected, "B's datagram path");
        b.Voice.JoinChanel(Room);

        using var devices = new DesktopVoiceAudio(OpenAlPlayback.OpenLoopback(new EchoReference()));
        using var a = new VoiceClient(loop, new CountingCapture(devices, devices.Playback), devices.Playback);
        a.Voice.Init("127.0.0.1", service.TcpPort, service.UdpPort, "127.0.0.1");
        loop.Until(() => a.Transport.connected, "A's datagram path");
        a.Voice.JoinChanel(Room);
        loop.Until(() => b.Voice.playerHandler!.Peers.Count == 1 && a.Microphone.Frames > 5, "A in B's channel and A's microphone");

        // B's recording starts only now, with both clients in the channel, because its listener
        // takes its start time from the first Listen.
        loop.EachFrame += b.Listen;
        using (var player = speech.PlayIntoSink())
            loop.Until(() => player.HasExited, "the speech", speech.Seconds + 10);
        var end = DateTime.UtcNow.AddSeconds(3);
        loop.Until(() => DateTime.UtcNow > end, "the tail of the speech");

        var (lag, envelope, waveform) = Correlation.Find(speech.Samples, b.Heard, 48000 * 8);
        Log.Info($"A to B: lag {lag / 48.0:F0} ms, envelope correlation {envelope:F2}, waveform correlation {waveform:F2}");
        Assert.True(envelope > 0.7, $"envelope correlation {envelope:F2}");
        Assert.True(waveform > 0.3, $"waveform correlation {waveform:F2}");
    }

    [PulseFact]
    public async Task Nothing_leaves_A_while_muted_or_outside_a_channel()
    {
        await using var service = StartService();
        var loop = new MainLoop();
        using var devices = new DesktopVoiceAudio(OpenAlPlayback.OpenLoopback(new EchoReference()));
        using var a = new VoiceClient(loop, new CountingCapture(devices, devices.Playback), devices.Playback);
        // The relay sits between A and the service's UDP port. A's id is passed as a function
        // because the transport is only there to ask after Init.
        using var relay = new CountingRelay(service.UdpPort, () => a.Transport.id);
        a.Voice.Init("127.0.0.1", service.TcpPort, relay.Port, "127.0.0.1");
        loop.Until(() => a.Transport.connected, "A's datagram path");

        // A is connected but in no channel. Waiting for captured frames instead of time proves the
        // microphone was delivering while nothing was sent.
        WaitFrames(loop, a, 10);
        Assert.Equal(0, relay.AudioDatagrams);

        a.Voice.Mute = true;
        a.Voice.JoinChanel(Room);
        WaitFrames(loop, a, 10);
        Assert.Equal(0, relay.AudioDatagrams);

        // Unmuting must let audio through, which shows that the relay does count and that the
        // zeros above mean something.
        a.Voice.Mute = false;
        loop.Until(() => relay.AudioDatagrams > 0, "A's first audio datagram");

        a.Voice.LeftChanel();
        // Two more frames let audio already under way reach the relay before the baseline is read.
        WaitFrames(loop, a, 2);
        var sent = relay.AudioDatagrams;
        WaitFrames(loop, a, 10);
        Assert.Equal(sent, relay.AudioDatagrams);
    }

    private static void WaitFrames(MainLoop loop, VoiceClient client, int frames)
    {
        // The target is relative to the current count, so frames captured earlier do not shorten
        // the wait.
        var target = client.Microphone.Frames + frames;
        loop.Until(() => client.Microphone.Frames >= target, $"{frames} captured frames");
    }

    private static VoiceService StartService()
    {
        var service = new VoiceService();
        // Port 0 lets the system pick free ports, which the tests then read from TcpPort and
        // UdpPort.
        service.Start(IPAddress.Loopback, 0, 0);
        return service;
    }
}
