/*
 * Runs a voice service in the test's own process with two clients on loopback devices, both driven
 * by one MainLoop while a background task feeds A's microphone. B's capture has no inner platform
 * and delivers nothing, so what B decodes comes from A. The first service is disposed and a second
 * started on the same ports; IsReaching shows the loss and return, and B's Peers show whether A is
 * heard.
 */
using System.Net;
using Mafia.Desktop.Audio;
using Mafia.Server.Voice;
using Project.Scripts.Core;

namespace Mafia.EndToEnd.Tests.Voice;

/// <summary>The voice service goes away and comes back on its ports while A talks: A hears of it at once and his
/// voice reaches B again once the service is back, without a heartbeat's wait.</summary>
[Collection(VoiceDevicesCollection.Name)]
public class VoiceOutageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Room = "match-outage";

    [Fact]
    public async Task When_the_service_is_back_A_signs_in_joins_again_and_B_hears_him()
    {
        var service = new VoiceService();
        // Port 0 lets the system pick free ports. They are read back because the second service
        // must take the same ones, which the clients were given in Init.
        service.Start(IPAddress.Loopback, 0, 0);
        var (tcp, udp) = (service.TcpPort, service.UdpPort);
        var loop = new MainLoop();
        var bPlayback = OpenAlPlayback.OpenLoopback();
        using var b = new VoiceClient(loop, new CountingCapture(null, bPlayback), bPlayback);
        b.Voice.Init("127.0.0.1", tcp, udp, "127.0.0.1");
        loop.Until(() => b.Transport.connected, "B's datagram path");
        b.Voice.JoinChanel(Room);

        var aPlayback = OpenAlPlayback.OpenLoopback();
        var microphone = new PushedMicrophone(aPlayback);
        using var a = new VoiceClient(loop, new CountingCapture(microphone, aPlayback), aPlayback);
        a.Voice.Init("127.0.0.1", tcp, udp, "127.0.0.1");
        loop.Until(() => a.Transport.connected, "A's datagram path");
        a.Voice.JoinChanel(Room);
        loop.Until(() => b.Voice.playerHandler!.Peers.Count == 1, "A in B's channel");

        using var talking = new CancellationTokenSource();
        var talk = Task.Run(() =>
        {
            // A quiet sine of 48000 samples, which Speak cuts into 25 frames of 1920 and paces 40
            // ms apart, so one pass lasts about a second.
            var second = Enumerable.Range(0, 48000).Select(i => (float)(0.3 * Math.Sin(i * 0.05))).ToArray();
            while (!talking.IsCancellationRequested) microphone.Speak(second);
        });
        try
        {
            loop.Until(() => b.Voice.playerHandler!.Peers.Values.Single().Decoded > 5, "A heard by B");

            await service.DisposeAsync();
            var gone = System.Diagnostics.Stopwatch.StartNew();
            loop.Until(() => !a.Voice.IsReaching && !b.Voice.IsReaching, "both told the service is gone");
            output.WriteLine($"told the service is gone after {gone.Elapsed.TotalMilliseconds:F0} ms");

            var back = new VoiceService();
            // The ports may not be free at once, so the start is tried again for up to 10 seconds
            // while the clients' loop keeps running.
            Wait.Until(() => TryStart(back, tcp, udp), "the service back on its ports", 10, loop.Frame);
            await using var running = back;
            var since = System.Diagnostics.Stopwatch.StartNew();
            // The peers of before are forgotten: a service that restarted gives out ids anew.
            Assert.Empty(b.Voice.playerHandler!.Peers);
            loop.Until(() => a.Voice.IsReaching && b.Voice.IsReaching, "both back", 15);
            // B may have no peer until A has joined again, hence SingleOrDefault and the pattern
            // that a null fails.
            loop.Until(() => b.Voice.playerHandler!.Peers.Values.SingleOrDefault() is { Decoded: > 0 }, "A heard by B again", 15);
            output.WriteLine($"A heard by B {since.Elapsed.TotalMilliseconds:F0} ms after the service was back");
        }
        finally
        {
            // The talking loop looks at the token only between passes, so the await below can take
            // about a second.
            talking.Cancel();
            await talk;
        }
    }

    private static bool TryStart(VoiceService service, int tcp, int udp)
    {
        try
        {
            service.Start(IPAddress.Loopback, tcp, udp);
            return true;
        }
        catch (Mafia.Server.Stack.StackStartException)
        {
            return false;
        }
    }
}
