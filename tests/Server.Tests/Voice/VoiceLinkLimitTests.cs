/*
 * Runs a voice service alone on loopback and drives it with raw control links to see which ones it
 * drops. Each test pairs a misbehaving link or message with a heartbeat that must still be
 * answered, so a limit that also hit well-behaved links would fail. Closing is observed from the
 * client's side, by a read that ends or times out.
 */
using System.Net;
using Mafia.Server.Net;
using Mafia.Server.Voice;
using Mafia.Testing;

namespace Mafia.Server.Tests.Voice;

/// <summary>Control links that never sign in, crowd in, or send long messages before signing in are held short.</summary>
public sealed class VoiceLinkLimitTests
{
    /// <summary>
    /// Both ports are given as 0, so the system chooses them and tests must read TcpPort from the
    /// started service.
    /// </summary>
    private static async Task<VoiceService> Started(LinkLimits limits)
    {
        var service = new VoiceService(limits);
        service.Start(IPAddress.Loopback, 0, 0);
        return await Task.FromResult(service);
    }

    [Fact]
    public async Task A_link_that_does_not_sign_in_is_dropped_at_its_deadline_and_a_signed_one_stays()
    {
        await using var service = await Started(new LinkLimits { FirstMessageSeconds = 0.5 });
        using var signed = new RawControlClient(service.TcpPort).SignIn();
        using var silent = new RawControlClient(service.TcpPort);

        // The signed link was opened earlier, so once the silent one has passed its half second
        // the signed one has too, and the heartbeat below shows it was spared.
        Assert.True(silent.ClosedByService(), "the silent link stayed open");
        signed.Send("heartbeat", "\"\"");
        signed.Expect("heartbeat");
    }

    [Fact]
    public async Task Over_the_cap_per_address_a_link_that_has_sent_nothing_makes_room_before_a_signed_in_one()
    {
        await using var service = await Started(new LinkLimits { MaxLinksPerAddress = 2 });
        using var signed = new RawControlClient(service.TcpPort).SignIn();
        using var silent = new RawControlClient(service.TcpPort);
        // A connect can return before the service has counted the link. Without this wait the
        // newcomer might not be the third link against a cap of two.
        await Wait.UntilAsync(() => service.OpenControlLinks == 2, "both links");
        using var newcomer = new RawControlClient(service.TcpPort);

        Assert.True(silent.ClosedByService(), "the silent link stayed open");
        newcomer.SignIn();
        signed.Send("heartbeat", "\"\"");
        signed.Expect("heartbeat");
    }

    [Fact]
    public async Task Before_sign_in_a_long_message_is_dropped_after_it_the_same_message_is_answered()
    {
        await using var service = await Started(new LinkLimits());
        using var client = new RawControlClient(service.TcpPort);
        // The string alone is twice the limit before sign-in, so the message is too long whatever
        // its route adds.
        var padded = "\"" + new string('x', 2 * ControlConnection.UnsignedMessageBytes) + "\"";

        client.Send("heartbeat", padded);
        // SignIn requires the very next frame to be its own answer, so a reply to the first
        // heartbeat would fail here.
        client.SignIn();
        client.Send("heartbeat", padded);
        client.Expect("heartbeat");
    }

    [Theory]
    [InlineData(false)] // a flood before sign-in
    [InlineData(true)] // a stream of broken messages after it
    public async Task A_link_that_floods_or_keeps_sending_broken_messages_is_dropped(bool signIn)
    {
        await using var service = await Started(new LinkLimits());
        using var attacker = new RawControlClient(service.TcpPort);
        if (signIn) attacker.SignIn();
        using var player = new RawControlClient(service.TcpPort).SignIn();

        try
        {
            // Sends 40 × 4096 = 163,840 opening braces, none of which ever completes an object.
            // The service may close the link partway, which makes a later write throw.
            for (var i = 0; i < 40; i++) attacker.Write(new string('{', 4096));
        }
        catch (IOException)
        {
            // Dropped while still writing.
        }

        Assert.True(attacker.ClosedByService(), "the flooding link stayed open");
        player.Send("heartbeat", "\"\"");
        player.Expect("heartbeat");
    }

    [Theory]
    [InlineData("{\"route\":\"\\ud800\",\"data\":\"\"}")] // half a surrogate pair as the route
    [InlineData("{\"route\":\"channel/join\",\"data\":{\"channel\":\"a\\udc00\"}}")] // and as the channel
    public async Task A_string_that_is_not_text_is_refused_like_any_malformed_message_and_the_service_stops_cleanly(string message)
    {
        var logged = new List<string>();
        // The sink can be called from the service's threads, hence the lock here and around the
        // assertion.
        using var sink = Project.Scripts.Core.Log.AddSink((_, line) => { lock (logged) logged.Add(line); });
        var service = await Started(new LinkLimits());
        using var client = new RawControlClient(service.TcpPort).SignIn();

        client.Write(message);
        // The answer shows that the link outlived the bad message and that the message was handled
        // before the log is checked.
        client.Send("heartbeat", "\"\"");
        client.Expect("heartbeat");

        lock (logged) Assert.Contains(logged, line => line.StartsWith("Voice control: malformed message dropped (a string that is not text)"));
        // Disposed by hand while the client is still connected, so a stop that hangs fails after
        // 20 seconds instead of blocking the run.
        await service.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(20));
    }
}
