/*
 * Checks that the voice service holds control links to its LinkLimits. Each test starts its own
 * service, with one limit changed or with the defaults, and opens raw links that stay within the
 * rules or break them. ClosedByService shows that a link was ended, and an answered heartbeat or
 * sign-in shows that a link is still served.
 */
using System.Net;
using Mafia.Server.Net;
using Mafia.Server.Voice;
using Mafia.Testing;

namespace Mafia.Server.Tests.Voice;

/// <summary>Control links that never sign in, crowd in, or send long messages before signing in are held short.</summary>
public sealed class VoiceLinkLimitTests
{
    private static async Task<VoiceService> Started(LinkLimits limits)
    {
        var service = new VoiceService(limits);
        service.Start(IPAddress.Loopback, 0, 0);
        return await Task.FromResult(service);
    }

    [Fact]
    public async Task A_link_that_does_not_sign_in_is_dropped_at_its_deadline_and_a_signed_one_stays()
    {
        // Half a second is well under the raw client's 5-second read timeout, so the drop is seen
        // before the read gives up.
        await using var service = await Started(new LinkLimits { FirstMessageSeconds = 0.5 });
        using var signed = new RawControlClient(service.TcpPort).SignIn();
        using var silent = new RawControlClient(service.TcpPort);

        Assert.True(silent.ClosedByService(), "the silent link stayed open");
        // This link was opened before the silent one, so its own deadline has passed too; the
        // answer shows that signing in lifted it.
        signed.Send("heartbeat", "\"\"");
        signed.Expect("heartbeat");
    }

    [Fact]
    public async Task Links_beyond_the_cap_per_address_are_closed_at_once()
    {
        await using var service = await Started(new LinkLimits { MaxLinksPerAddress = 2 });
        using var first = new RawControlClient(service.TcpPort).SignIn();
        using var second = new RawControlClient(service.TcpPort).SignIn();
        // The first two have signed in, so both slots of the cap of 2 are surely in use when this
        // one connects.
        using var third = new RawControlClient(service.TcpPort);

        Assert.True(third.ClosedByService(), "the third link stayed open");
        second.Dispose();
        // The service notices the closed link in its own time; connecting before the count falls
        // to 1 could hit the cap again.
        await Wait.UntilAsync(() => service.OpenControlLinks == 1, "the second link's slot to be freed");
        using var fourth = new RawControlClient(service.TcpPort);
        fourth.SignIn();
    }

    [Fact]
    public async Task Before_sign_in_a_long_message_is_dropped_after_it_the_same_message_is_answered()
    {
        await using var service = await Started(new LinkLimits());
        using var client = new RawControlClient(service.TcpPort);
        // Twice the limit for unsigned links, plus the quotes that make it a JSON string.
        var padded = "\"" + new string('x', 2 * ControlConnection.UnsignedMessageBytes) + "\"";

        client.Send("heartbeat", padded);
        // SignIn expects its own answer as the next frame, so it would fail if the long heartbeat
        // had been answered.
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
            // Up to 40 × 4096 = 163,840 opening braces, none ever closed, so no complete message
            // forms. The service may drop the link midway, which makes a later write throw.
            for (var i = 0; i < 40; i++) attacker.Write(new string('{', 4096));
        }
        catch (IOException)
        {
            // Dropped while still writing.
        }

        Assert.True(attacker.ClosedByService(), "the flooding link stayed open");
        // The other link must still be served after the flood.
        player.Send("heartbeat", "\"\"");
        player.Expect("heartbeat");
    }
}
