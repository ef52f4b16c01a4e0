/*
 * Drives a running server over sockets to check how it treats links that break a LinkLimits value,
 * exceed a chat rate or send bad input. Tests set their limits through With, misbehave on a link,
 * and use AssertServed, a chat-history round trip, to show that a link still gets answers. Because
 * the server works at its own pace, they wait for visible effects such as IsClosed, OpenLinks or a
 * count of received messages. The two tests on bad input keep the fixture's default settings and
 * count log lines instead.
 */
using System.Net.Sockets;
using Mafia.Server.Game;
using Mafia.Server.Game.Net;
using Mafia.Server.Net;
using Mafia.Testing;
using Project.Scripts.Core;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>Links that never speak, stall, crowd in, flood or stop reading lose their link; a normal player goes on being served.</summary>
public sealed class LinkLimitTests
{
    /// <summary>
    /// A rate left null becomes so wide that it cannot interfere with a test about links, one of
    /// which may send up to 50,000 lines.
    /// </summary>
    private static GameSettings With(LinkLimits links, Rate? chatLines = null, Rate? chatHistory = null) => GameServerFixture.QuickSettings with
    {
        Links = links,
        ChatLineRate = chatLines ?? new Rate(1_000_000, 0.001),
        ChatHistoryRate = chatHistory ?? new Rate(1_000_000, 0.001),
    };

    /// <summary>A player who is served: asks for the chat history and gets it.</summary>
    private static async Task AssertServed(TestClient player)
    {
        // Counted before sending, so that a history received earlier on the same link cannot
        // satisfy the wait.
        var before = player.OfKey(Keys.GetLastChat).Count();
        player.Send(Keys.GetLastChat);
        await Wait.UntilAsync(() => player.OfKey(Keys.GetLastChat).Count() > before, "the chat history");
    }

    [Fact]
    public async Task A_silent_link_and_one_stalled_inside_a_block_are_closed_at_their_deadline()
    {
        await using var fixture = new GameServerFixture(With(new LinkLimits { FirstMessageSeconds = 0.5, MessageSeconds = 0.5 }));
        fixture.Accounts.Add(5);
        var silent = await fixture.Connect(0);
        var stalled = await fixture.Connect(0);
        // One full exchange puts the first-message deadline behind this link. The 300 bytes that
        // follow are only part of a block, so it is MessageSeconds that has to close it.
        stalled.Send(Keys.GetLastChat);
        await stalled.WaitFor(Keys.GetLastChat);
        stalled.SendRaw(new byte[300]);
        var player = await fixture.Connect(5);
        // Speaking once takes this link out of reach of FirstMessageSeconds; the refusal is an
        // ordinary answer and shows the request was handled.
        player.Send(Keys.RequestReJoin, new Player(5));
        await player.WaitFor(Keys.RequestReJoinFail);

        await Wait.UntilAsync(() => silent.IsClosed && stalled.IsClosed, "the silent and the stalled link to be closed");
        Assert.False(player.IsClosed);
        await AssertServed(player);
        // IsClosed is what the client sees; the server's own count may follow a moment later, so
        // it is waited for.
        await Wait.UntilAsync(() => fixture.Server.OpenLinks == 1, "only the player's link to stay open");
    }

    [Fact]
    public async Task Links_beyond_the_cap_per_address_are_closed_at_once_and_a_freed_slot_is_given_again()
    {
        await using var fixture = new GameServerFixture(With(new LinkLimits { MaxLinksPerAddress = 3 }));
        var admitted = new List<TestClient>();
        for (var i = 0; i < 3; i++)
        {
            var client = await fixture.Connect(0);
            // Being served proves that this link holds a slot before the next one connects, so the
            // fourth is surely the one over the cap of 3.
            await AssertServed(client);
            admitted.Add(client);
        }

        var refused = await fixture.Connect(0);
        await Wait.UntilAsync(() => refused.IsClosed, "the link over the cap to be closed");

        await admitted[0].DisposeAsync();
        // The server has to notice the closed link first: a connection made while it still counts
        // 3 would be refused.
        await Wait.UntilAsync(() => fixture.Server.OpenLinks == 2, "the freed slot");
        await AssertServed(await fixture.Connect(0));
        // The first client is skipped because the test closed it itself.
        Assert.All(admitted.Skip(1), client => Assert.False(client.IsClosed));
    }

    [Fact]
    public async Task Chat_lines_and_history_requests_beyond_their_rate_are_refused()
    {
        await using var fixture = new GameServerFixture(With(new LinkLimits(), chatLines: new Rate(2, 3600), chatHistory: new Rate(3, 3600)));
        fixture.Accounts.Add(5);
        var flooder = await fixture.Connect(5);
        var listener = await fixture.Connect(0);
        for (var i = 0; i < 6; i++) flooder.Send(Keys.GetLastChat);
        for (var i = 0; i < 5; i++) flooder.Send(Keys.ChatReceive, new ChatMessage { id = 5, message = $"line {i}" });

        // The flooder's own lines come back to him: once the second is there, every later one was handled before a barrier line.
        await Wait.UntilAsync(() => flooder.OfKey(Keys.ChatReceive).Count() == 2, "the flooder's two lines");
        // The listener still gets a history after the flooder has used up his three, so one link's
        // requests do not spend another's allowance.
        await AssertServed(listener);
        // The history requests went out ahead of the chat lines on the same link, so their answers
        // are already in when the second line is back.
        Assert.Equal(3, flooder.OfKey(Keys.GetLastChat).Count());
        Assert.Equal(new[] { "line 0", "line 1" }, listener.OfKey(Keys.ChatReceive).Select(m => WireJson.Decode<ChatMessage>(m.Payload).message));
    }

    [Fact]
    public async Task A_link_that_does_not_read_is_dropped_instead_of_buffered()
    {
        await using var fixture = new GameServerFixture(With(new LinkLimits { QueuedMessages = 32 }));
        fixture.Accounts.Add(5);
        // A bare TcpClient whose stream the test never reads. The small receive buffer leaves
        // little room outside the server, so its queue of 32 messages fills sooner.
        using var deaf = new TcpClient { ReceiveBufferSize = 4096 };
        await deaf.ConnectAsync("127.0.0.1", fixture.Server.Port);
        // The link speaks once, so that a missing first message is not what gets it dropped.
        deaf.GetStream().Write(Block.TryEncode(Keys.GetLastChat, "")!);
        var talker = await fixture.Connect(5);
        // The loop below runs only while two links are open; without this wait it could end before
        // sending anything.
        await Wait.UntilAsync(() => fixture.Server.OpenLinks == 2, "both links");

        var line = new ChatMessage { id = 5, message = new string('x', 600) };
        var sent = 0;
        // The bound of 50,000 ends the loop even if the deaf link is never dropped; the wait after
        // it then fails the test.
        while (fixture.Server.OpenLinks == 2 && sent < 50_000)
        {
            talker.Send(Keys.ChatReceive, line);
            // In small bursts, so that the reading player never has more than a few lines waiting.
            if (++sent % 10 == 0) await Wait.UntilAsync(() => talker.OfKey(Keys.ChatReceive).Count() == sent, "the talker's own lines");
        }

        await Wait.UntilAsync(() => fixture.Server.OpenLinks == 1, "the deaf link to be dropped");
        Assert.False(talker.IsClosed, "the reading player keeps his link");
        await AssertServed(talker);
    }

    [Fact]
    public async Task Bad_blocks_from_one_link_write_a_few_lines_not_one_each()
    {
        await using var fixture = new GameServerFixture();
        var lines = 0;
        // Log is reached statically, so lines from elsewhere may come in too; the unusual key
        // picks out this test's own. Interlocked keeps the count right if lines arrive on several
        // threads.
        using var sink = Log.AddSink((_, line) =>
        {
            if (line.Contains("NoSuchKeyForThrottling")) Interlocked.Increment(ref lines);
        });
        var client = await fixture.Connect(0);
        for (var i = 0; i < 500; i++) client.Send("NoSuchKeyForThrottling");
        // This request stands behind the 500 bad blocks on the same link, so its answer shows that
        // they were all read and that the link survived them.
        await AssertServed(client);

        // At least one line must appear, so that the fault is not hidden altogether.
        Assert.InRange(lines, 1, 10);
    }

    [Fact]
    public async Task Bad_moves_of_a_player_in_a_match_write_a_few_lines_not_one_each()
    {
        await using var fixture = new GameServerFixture();
        fixture.Accounts.Add(7);
        var lines = 0;
        using var sink = Log.AddSink((_, line) =>
        {
            if (line.Contains("bad EmoteSend payload from 7")) Interlocked.Increment(ref lines);
        });
        var player = await fixture.Connect(7);
        player.Send(Keys.MatchMakeRequest, new Player(7));
        // Holding a role means the player is in a match, so the broken emotes below are handled as
        // his moves there.
        await player.WaitFor(Keys.AssignRole);

        // The payload is cut-off JSON, so each of the 300 fails to decode while its key is a valid
        // one.
        for (var i = 0; i < 300; i++) player.Send(Keys.EmoteSend, "{broken");
        await TestHelpers.Barrier(player);

        Assert.InRange(lines, 1, 10);
    }
}
