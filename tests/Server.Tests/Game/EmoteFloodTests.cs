/*
 * Puts three connected people and seven bots in one match and checks what the others receive when
 * player 7 sends emotes. The theory sends single emotes and tests ownership and range; the two
 * flood tests send thousands, one against a small rate and one against a short outgoing queue.
 * Served makes the floods checkable: it waits for a reply queued behind the relayed emotes, so
 * counts are read only after they have arrived.
 */
using Mafia.Server.Game;
using Mafia.Server.Net;
using Mafia.Testing;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>One player's emotes: only his own and owned ones go out, a few a second, and no flood of them drops anyone else.</summary>
public sealed class EmoteFloodTests
{
    private const int Flooder = 7, Other = 8, Third = 9;

    /// <summary>Three people and seven bots in a match that lasts the test out.</summary>
    private static async Task<(GameServerFixture Fixture, TestClient Flooder, TestClient Other, TestClient Third)> InAMatch(GameSettings settings)
    {
        var fixture = new GameServerFixture(settings with { Times = new PhaseTimes().Scaled(0.5) });
        var players = new List<TestClient>();
        foreach (var id in new[] { Flooder, Other, Third })
        {
            fixture.Accounts.Add(id);
            var player = await fixture.ConnectPolitePlayer(id);
            player.Send(Keys.MatchMakeRequest, new Player(id));
            players.Add(player);
        }
        // Roles are awaited only after all three have asked for a match, since waiting inside the
        // loop above could start a match without the later ones.
        foreach (var player in players) await player.WaitFor(Keys.AssignRole);
        return (fixture, players[0], players[1], players[2]);
    }

    private static IEnumerable<EmoteSend> Emotes(TestClient client) => client.OfKey(Keys.EmoteSend).Select(m => WireJson.Decode<EmoteSend>(m.Payload));

    /// <summary>
    /// Emote 4 counts as bought only because the test adds it to player 7's account; 6 is left out
    /// on purpose. The last row names player 8 but goes out over player 7's link.
    /// </summary>
    public static TheoryData<string, EmoteSend, bool> Sent => new()
    {
        { "a free emote of his own", new EmoteSend { userId = Flooder, emoteId = 1 }, true },
        { "a paid emote he bought", new EmoteSend { userId = Flooder, emoteId = 4 }, true },
        { "a paid emote he did not buy", new EmoteSend { userId = Flooder, emoteId = 6 }, false },
        { "an index past the list", new EmoteSend { userId = Flooder, emoteId = 12 }, false },
        { "a negative index", new EmoteSend { userId = Flooder, emoteId = -1 }, false },
        { "another player's emote", new EmoteSend { userId = Other, emoteId = 1 }, false },
    };

    [Theory]
    [MemberData(nameof(Sent))]
    public async Task Only_the_senders_own_emotes_of_the_list_that_are_free_or_bought_are_relayed(string what, EmoteSend emote, bool relayed)
    {
        var (fixture, flooder, other, _) = await InAMatch(GameServerFixture.QuickSettings);
        await using var _ = fixture;
        fixture.Accounts.Get(Flooder).Emotes.Add(4);

        flooder.Send(Keys.EmoteSend, emote);
        await TestHelpers.Barrier(flooder);

        var seen = Emotes(other).Where(e => e.emoteId != 0).ToList();
        // Both the user id and the emote id must match. The next check allows at most one emote
        // with a non-zero id, so a relay sent twice fails.
        Assert.True(relayed == seen.Contains(emote), what);
        Assert.True(seen.Count <= 1, what);
    }

    /// <summary>Everything the match relayed to <paramref name="player"/> before this point has reached him: his own answer queues behind it.</summary>
    private static async Task Served(TestClient player)
    {
        // Counted before sending, because an earlier rejoin answer may already be in the inbox and
        // would end the wait at once.
        var answers = player.OfKey(Keys.RequestReJoin).Count();
        player.Send(Keys.RequestReJoin, new Player(player.Id));
        await Wait.UntilAsync(() => player.OfKey(Keys.RequestReJoin).Count() > answers, $"player {player.Id}'s rejoin answer", seconds: 20);
    }

    [Fact]
    public async Task A_flood_of_emotes_is_held_to_the_players_rate_across_fresh_links()
    {
        // This rate lets four emotes through for the length of the test, so the final count can be
        // exact.
        var (fixture, flooder, other, third) = await InAMatch(GameServerFixture.QuickSettings with { EmoteRate = new Rate(4, 3600) });
        await using var _ = fixture;

        for (var i = 0; i < 2_000; i++) flooder.Send(Keys.EmoteSend, new EmoteSend { userId = Flooder, emoteId = 1 });
        await flooder.DisposeAsync();
        // Bots hold no link, so two open links are the other two people. Reconnecting before this
        // point could overlap with the old link.
        await Wait.UntilAsync(() => fixture.Server.OpenLinks == 2, "the flooder's link to be let go");
        // Back on a fresh link, the same budget goes on.
        var back = await fixture.Connect(Flooder);
        for (var i = 0; i < 100; i++) back.Send(Keys.EmoteSend, new EmoteSend { userId = Flooder, emoteId = 2 });
        // The order matters: the sender's answer shows that his emotes were handled, and the
        // receiver's then shows that their relays arrived.
        await Served(back);
        await Served(other);

        // Emotes from both links are counted by user id: a budget kept per link would give 4 + 4 =
        // 8.
        Assert.Equal(4, Emotes(other).Count(e => e.userId == Flooder));
        Assert.False(third.IsClosed);
    }

    [Fact]
    public async Task However_fast_one_player_sends_emotes_the_links_of_the_others_who_read_stay_open()
    {
        // No rate, and a short queue: a flood the rate would have stopped still drops nobody who reads.
        var (fixture, flooder, other, third) = await InAMatch(GameServerFixture.QuickSettings with { Links = new LinkLimits { QueuedMessages = 16 } });
        await using var _ = fixture;

        var block = Mafia.Server.Game.Net.Block.TryEncode(Keys.EmoteSend, WireJson.Encode(new EmoteSend { userId = Flooder, emoteId = 1 }))!;
        // One array holds 1,000 encoded emotes and is sent 20 times, 20,000 in all against a queue
        // of 16 messages.
        var burst = Enumerable.Repeat(block, 1_000).SelectMany(b => b).ToArray();
        for (var i = 0; i < 20; i++) flooder.SendRaw(burst);
        await Served(flooder);
        await Served(other);
        await Served(third);

        Assert.All(new[] { other, third }, player => Assert.False(player.IsClosed, $"player {player.Id} was dropped"));
        // Three links include the sender's own: the flood must not cost him his connection either.
        Assert.Equal(3, fixture.Server.OpenLinks);
        // Proves that emotes really reached the others; without it the test would also pass if
        // none had been relayed.
        Assert.Contains(Emotes(other), e => e.userId == Flooder);
    }
}
