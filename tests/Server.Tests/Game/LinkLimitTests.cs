/*
 * Checks over real loopback sockets how the server limits links: deadlines, the cap per address,
 * chat rates, the log lines bad input may cause, and the queue of a link that does not read. Each
 * test starts its own GameServerFixture, lets some links misbehave and then looks at what was
 * closed, delivered or logged. AssertServed shows that a link still works, and it is also a
 * barrier: its answer means that the blocks sent earlier on the same link have been handled.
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
    /// A rate left out becomes Unlimited, so a test meets only the limits it names. The history
    /// rate per address cannot be set, because AssertServed asks for the history many times from
    /// one address and would run into it.
    /// </summary>
    private static GameSettings With(LinkLimits links, Rate? chatLines = null, Rate? chatHistory = null, Rate? chatLinesPerAddress = null) => GameServerFixture.QuickSettings with
    {
        Links = links,
        ChatLineRate = chatLines ?? GameServerFixture.Unlimited,
        ChatHistoryRate = chatHistory ?? GameServerFixture.Unlimited,
        ChatLineRatePerAddress = chatLinesPerAddress ?? GameServerFixture.Unlimited,
        ChatHistoryRatePerAddress = GameServerFixture.Unlimited,
    };

    /// <summary>A player who is served: asks for the chat history and gets it.</summary>
    private static async Task AssertServed(TestClient player)
    {
        // Counting first keeps an earlier history answer from being taken for the new one.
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
        // One complete exchange puts the first-message deadline behind this link, so that only
        // MessageSeconds can close it.
        stalled.Send(Keys.GetLastChat);
        await stalled.WaitFor(Keys.GetLastChat);
        // These bytes begin a block that is never completed.
        stalled.SendRaw(new byte[300]);
        var player = await fixture.Connect(5);
        player.Send(Keys.RequestReJoin, new Player(5));
        await player.WaitFor(Keys.RequestReJoinFail);

        await Wait.UntilAsync(() => silent.IsClosed && stalled.IsClosed, "the silent and the stalled link to be closed");
        Assert.False(player.IsClosed);
        await AssertServed(player);
        // The server's own count is polled, as it may change at another moment than the client
        // sees its link close.
        await Wait.UntilAsync(() => fixture.Server.OpenLinks == 1, "only the player's link to stay open");
    }

    [Theory]
    [InlineData(false)] // a link proves its account by naming it
    [InlineData(true)] // by its first "Session" block
    public async Task Silent_links_over_the_cap_per_address_make_room_and_links_that_proved_an_account_do_not_count(bool bySession)
    {
        await using var fixture = new GameServerFixture(With(new LinkLimits { MaxLinksPerAddress = 3 }) with { RequireSession = bySession });
        var silent = new List<TestClient>();
        for (var i = 0; i < 3; i++) silent.Add(await fixture.Connect(0));
        // A client can be connected before the server has counted it, so the cap is known to be
        // full only after this wait.
        await Wait.UntilAsync(() => fixture.Server.OpenLinks == 3, "the silent links");

        // Eight players on the same address, each naming his account: more than the cap, all served.
        var players = new List<TestClient>();
        for (var id = 10; id < 18; id++)
        {
            fixture.Accounts.Add(id);
            var player = bySession ? await fixture.Connect(id, session: fixture.Accounts.OpenSession(id)) : await fixture.Connect(id);
            player.Send(Keys.RequestReJoin, new Player(id));
            // The answer shows that the account was taken in before the next player connects.
            // Otherwise several unproved links could be open at once and push each other out.
            await player.WaitFor(Keys.RequestReJoinFail);
            players.Add(player);
        }

        // One silent link made room for the first; once a player had named his account, he no longer counted.
        await Wait.UntilAsync(() => silent[0].IsClosed, "a silent link to make room");
        Assert.All(players, player => Assert.False(player.IsClosed));
        foreach (var player in players) await AssertServed(player);

        // Links that have named nobody are still held to the cap: silent ones make room first, then the oldest.
        var unnamed = new List<TestClient>();
        // Two silent links still count here. The first unnamed link makes three, the second and
        // third each push out a silent one, and the fourth pushes out unnamed[0], which leaves
        // three.
        for (var i = 0; i < 4; i++)
        {
            var link = await fixture.Connect(0);
            // Being served makes this a link that has spoken, so the silent ones go before it.
            await AssertServed(link);
            unnamed.Add(link);
        }
        await Wait.UntilAsync(() => silent.All(link => link.IsClosed) && unnamed[0].IsClosed, "the silent links, then the oldest unnamed one, to be closed");
        Assert.All(unnamed.Skip(1), link => Assert.False(link.IsClosed));
        Assert.Equal(8 + 3, fixture.Server.OpenLinks);
    }

    [Fact]
    public async Task Chat_lines_and_history_requests_beyond_their_rate_are_refused()
    {
        // The period of 3600 is far longer than the test, so no used budget comes back while it
        // runs.
        await using var fixture = new GameServerFixture(With(new LinkLimits(), chatLines: new Rate(2, 3600), chatHistory: new Rate(3, 3600)));
        fixture.Accounts.Add(5);
        var flooder = await fixture.Connect(5);
        var listener = await fixture.Connect(0);
        flooder.Send(Keys.RequestReJoin, new Player(5));
        await flooder.WaitFor(Keys.RequestReJoinFail);
        // History requests go out before the lines on the same link. Once the second line is back,
        // all six requests have been handled and the count of three below is final.
        for (var i = 0; i < 6; i++) flooder.Send(Keys.GetLastChat);
        for (var i = 0; i < 5; i++) flooder.Send(Keys.ChatReceive, new ChatMessage { id = 5, message = $"line {i}" });

        // The flooder's own lines come back to him: once the second is there, every later one was handled before a barrier line.
        await Wait.UntilAsync(() => flooder.OfKey(Keys.ChatReceive).Count() == 2, "the flooder's two lines");
        await AssertServed(listener);
        Assert.Equal(3, flooder.OfKey(Keys.GetLastChat).Count());
        Assert.Equal(new[] { "line 0", "line 1" }, listener.OfKey(Keys.ChatReceive).Select(m => WireJson.Decode<ChatMessage>(m.Payload).message));
    }

    [Fact]
    public async Task Chat_lines_are_counted_per_account_and_per_address_so_a_fresh_link_starts_no_fresh_budget()
    {
        await using var fixture = new GameServerFixture(With(new LinkLimits(), chatLines: new Rate(3, 3600), chatLinesPerAddress: new Rate(5, 3600)));
        // The listener is served before anyone posts, so he is in place to hear the first line.
        var listener = await fixture.Connect(0, System.Net.IPAddress.Parse("127.0.0.2"));
        await AssertServed(listener);

        async Task PostOnAFreshLink(int id, string text)
        {
            await using var link = await TestClient.ConnectAsync(fixture.Server.Port, id);
            link.Send(Keys.ChatReceive, new ChatMessage { id = id, message = text });
            // Waits until the line has been handled; disposing the link right after Send could
            // lose it, and the posts would no longer be in a known order.
            await AssertServed(link);
        }

        fixture.Accounts.Add(5);
        // Three of the ten lines pass. The seven refused ones must not use up the address's budget
        // of five, or accounts 6 and 7 would find nothing left; they take the last two places and
        // 8 is refused.
        for (var i = 0; i < 10; i++) await PostOnAFreshLink(5, $"5: {i}");
        foreach (var id in new[] { 6, 7, 8 })
        {
            fixture.Accounts.Add(id);
            await PostOnAFreshLink(id, $"{id}: 0");
        }
        await AssertServed(listener);

        // Account 5 is held to its three; the address to its five, whoever writes.
        Assert.Equal(new[] { "5: 0", "5: 1", "5: 2", "6: 0", "7: 0" }, listener.OfKey(Keys.ChatReceive).Select(m => WireJson.Decode<ChatMessage>(m.Payload).message));
    }

    /// <summary>
    /// Both rows send 100 links x 5 blocks = 500 bad blocks. Twenty addresses with ten lines each
    /// could write 200, so the limit of 50 in the second row holds only if the sources are also
    /// bounded together.
    /// </summary>
    public static TheoryData<string, int, int> BadInputFloods => new()
    {
        // what, source addresses, most lines written
        { "a fresh link for every few bad blocks, from one address", 1, 10 },
        { "links from twenty addresses, past the server's bound for all sources", 20, 50 },
    };

    [Theory]
    [MemberData(nameof(BadInputFloods))]
    public async Task Bad_blocks_on_fresh_links_write_a_bounded_number_of_lines(string what, int addresses, int most)
    {
        await using var fixture = new GameServerFixture(With(new LinkLimits()));
        // The log is shared by the whole process, so the key carries the row's address count and
        // only this case's lines are counted.
        var marker = "NoSuchKeyFromFreshLinks" + addresses;
        var lines = 0;
        using var sink = Log.AddSink((_, line) =>
        {
            // Lines may be written from several server threads at once, hence the interlocked
            // count.
            if (line.Contains(marker)) Interlocked.Increment(ref lines);
        });
        for (var i = 0; i < 100; i++)
        {
            var from = System.Net.IPAddress.Parse($"127.0.0.{2 + i % addresses}");
            await using var link = await TestClient.ConnectAsync(fixture.Server.Port, 0, from: from);
            for (var j = 0; j < 5; j++) link.Send(marker);
            await AssertServed(link);
        }

        Assert.True(lines >= 1 && lines <= most, $"{what}: {lines} lines");
    }

    [Fact]
    public async Task A_link_that_does_not_read_is_dropped_instead_of_buffered()
    {
        await using var fixture = new GameServerFixture(With(new LinkLimits { QueuedMessages = 32 }));
        fixture.Accounts.Add(5);
        // Nothing ever reads from this socket, and its small receive buffer fills early, so that
        // lines soon pile up on the server's side.
        using var deaf = new TcpClient { ReceiveBufferSize = 4096 };
        await deaf.ConnectAsync("127.0.0.1", fixture.Server.Port);
        // A complete first block, so that the link is not closed for being silent.
        deaf.GetStream().Write(Block.TryEncode(Keys.GetLastChat, "")!);
        var talker = await fixture.Connect(5);
        await Wait.UntilAsync(() => fixture.Server.OpenLinks == 2, "both links");

        var line = new ChatMessage { id = 5, message = new string('x', 600) };
        var sent = 0;
        // The bound on sent ends the loop even if the link is never dropped; the wait after it
        // then reports the failure.
        while (fixture.Server.OpenLinks == 2 && sent < 50_000)
        {
            // The talker receives his own lines and has the same queue of 32, which bursts of ten
            // cannot fill.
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
        using var sink = Log.AddSink((_, line) =>
        {
            if (line.Contains("NoSuchKeyForThrottling")) Interlocked.Increment(ref lines);
        });
        var client = await fixture.Connect(0);
        for (var i = 0; i < 500; i++) client.Send("NoSuchKeyForThrottling");
        // Blocks of one link are handled in order, so this answer comes after all 500 bad ones.
        await AssertServed(client);

        // The lower bound matters too: without it, a server that logged nothing would pass.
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
        // The broken moves must reach a running match, so they wait until the roles are dealt.
        await player.WaitFor(Keys.AssignRole);

        // Emotes are unlimited in QuickSettings, so the rate refuses none of these and each gets
        // as far as having its payload read.
        for (var i = 0; i < 300; i++) player.Send(Keys.EmoteSend, "{broken");
        await TestHelpers.Barrier(player);

        Assert.InRange(lines, 1, 10);
    }
}
