/*
 * Plays everything that comes before a match over real links: reading blocks, the player a link
 * may speak for, chat, the entry price, the queue and custom rooms. The fixture's Accounts hold
 * the players and rooms the server knows. Answers arrive asynchronously, so a test waits for a
 * message that proves the server got far enough before asserting that another did not come; a
 * chat-history request often serves as that mark. Where the hour or the queue's waiting time
 * matters, a ManualGameTimer supplies both.
 */
using System.Text;
using Mafia.Server.Game;
using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Net;
using Mafia.Server.Game.Timing;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

public sealed class LobbyTests
{
    [Fact]
    public async Task Blocks_split_across_writes_or_joined_in_one_are_each_read_whole()
    {
        await using var fixture = new GameServerFixture();
        fixture.Accounts.Add(5);
        var client = await fixture.Connect(5);

        var first = Block.TryEncode(Keys.RequestReJoin, WireJson.Encode(new Player(5)))!;
        // The pauses make it likely that the pieces reach the server in separate reads, so it has
        // to collect them until the block is full.
        foreach (var piece in first.Chunk(300))
        {
            client.SendRaw(piece);
            await Task.Delay(20);
        }
        await client.WaitFor(Keys.RequestReJoinFail);

        // Two whole blocks in one write: the reader must stop at the end of the first and keep the
        // rest for its next read.
        client.SendRaw(Block.TryEncode(Keys.GetLastChat, "")!.Concat(Block.TryEncode(Keys.RequestReJoin, WireJson.Encode(new Player(5)))!).ToArray());
        await client.WaitFor(Keys.GetLastChat);
        // The first half of the test already left one refusal here, so the new one shows only in
        // the count.
        await Wait.UntilAsync(() => client.OfKey(Keys.RequestReJoinFail).Count() == 2, "two rejoin refusals");
    }

    [Fact]
    public async Task A_link_speaks_for_one_existing_player_and_an_id_in_use_cannot_be_taken()
    {
        await using var fixture = new GameServerFixture();
        fixture.Accounts.Add(5);
        fixture.Accounts.Add(6);
        var owner = await fixture.Connect(5);
        // The refusal is the normal answer when there is no match to return to, so receiving it
        // shows that the link's claim to id 5 was accepted.
        owner.Send(Keys.RequestReJoin, new Player(5));
        await owner.WaitFor(Keys.RequestReJoinFail);

        // Player 6 exists, but this link already speaks for 5, so this claim is to bring no
        // answer: the two refusals counted below belong to the two claims of 5.
        owner.Send(Keys.RequestReJoin, new Player(6));
        var thief = await fixture.Connect(5);
        thief.Send(Keys.RequestReJoin, new Player(5));
        // Id 99 has no account, and the anonymous link below sends a command without having
        // claimed any id.
        var stranger = await fixture.Connect(99);
        stranger.Send(Keys.RequestReJoin, new Player(99));
        var anonymous = await fixture.Connect(0);
        anonymous.Send(Keys.CancelGame);
        owner.Send(Keys.RequestReJoin, new Player(5));

        await Wait.UntilAsync(() => owner.OfKey(Keys.RequestReJoinFail).Count() == 2, "two rejoin refusals");
        foreach (var refused in new[] { thief, stranger, anonymous })
        {
            // The history answer comes after whatever the refused message caused, and shows that a
            // refused link stays open.
            refused.Send(Keys.GetLastChat);
            await refused.WaitFor(Keys.GetLastChat);
            // Only a claim of an id held by another open link is told why, naming the refused key.
            var told = refused == thief ? new[] { (Keys.PlayerIdHeld, Keys.RequestReJoin) } : [];
            Assert.Equal(told, refused.All.Where(m => m.Key != Keys.GetLastChat).Select(m => (m.Key, m.Payload)));
        }

        // Once the old link has ended, the same claim on the same new link goes through.
        var open = fixture.Server.OpenLinks;
        await owner.DisposeAsync();
        await Wait.UntilAsync(() => fixture.Server.OpenLinks < open, "the server to notice the old link ended");
        thief.Send(Keys.RequestReJoin, new Player(5));
        await thief.WaitFor(Keys.RequestReJoinFail);
    }

    [Fact]
    public async Task Chat_goes_to_every_link_under_the_senders_own_name_and_the_history_fits_one_block()
    {
        await using var fixture = new GameServerFixture();
        fixture.Accounts.Add(5, name: "سارا");
        var sender = await fixture.Connect(5);
        var listener = await fixture.Connect(0);

        // The text holds '&', which separates key from payload in a block, so it arrives only if
        // the JSON writes it in another form. The name in the message is ignored in favour of the
        // account's.
        sender.Send(Keys.ChatReceive, new ChatMessage { id = 5, message = "سلام & خوش آمدید", name = "someone else" });
        var line = WireJson.Decode<ChatMessage>((await listener.WaitFor(Keys.ChatReceive)).Payload);
        Assert.Equal(("سلام & خوش آمدید", "سارا"), (line.message, line.name));

        // This link speaks for 5, so the line sent as 6 is dropped: the 13 lines awaited are the
        // first one and the twelve long ones.
        sender.Send(Keys.ChatReceive, new ChatMessage { id = 6, message = "as another player" });
        // Each letter takes two bytes in UTF-8, so a line is over 800 bytes and the twelve
        // together over 9,600.
        var longLine = new string('م', 400);
        for (var i = 0; i < 12; i++) sender.Send(Keys.ChatReceive, new ChatMessage { id = 5, message = $"{i} {longLine}" });
        await Wait.UntilAsync(() => listener.OfKey(Keys.ChatReceive).Count() == 13, "13 chat lines");

        listener.Send(Keys.GetLastChat);
        var history = WireJson.Decode<List<ChatMessage>>((await listener.WaitFor(Keys.GetLastChat)).Payload);
        // When the history is cut to fit, the newest line, number 11, has to be in it.
        Assert.StartsWith("11 ", history.Last().message);
        Assert.DoesNotContain(history, m => m.id != 5);
        Catalogue.AssertConforms(listener.All.Concat(sender.All));
    }

    /// <summary>
    /// At 10:00 the entry is paid, 80 - 50 = 30. At 21:30 and 13:00 it is free, so 80 stays 80, and
    /// even 20 coins, less than the price, are enough to get in.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 80, 30)]
    [InlineData(21, 30, 80, 80)]
    [InlineData(13, 0, 20, 20)]
    public async Task The_entry_costs_fifty_coins_except_in_the_two_daily_windows(int hour, int minute, int coins, int coinsLeft)
    {
        var timer = new ManualGameTimer { LocalNow = new DateTime(2026, 3, 1, hour, minute, 0) };
        await using var fixture = new GameServerFixture(timer: timer);
        var account = fixture.Accounts.Add(5, coins: coins);
        var player = await fixture.Connect(5);

        player.Send(Keys.MatchMakeRequest, new Player(5));
        // The queue's clock stands still unless moved, so the wait itself advances it in small
        // steps until the match starts.
        await player.WaitFor(Keys.AssignRole, pump: () => timer.Advance(0.05));

        Assert.Equal(coinsLeft, account.Coins);
    }

    [Fact]
    public async Task Too_few_coins_outside_the_windows_keeps_a_player_out_of_the_queue()
    {
        var timer = new ManualGameTimer { LocalNow = GameServerFixture.Morning };
        await using var fixture = new GameServerFixture(timer: timer);
        // One coin short of the price of 50.
        fixture.Accounts.Add(5, coins: 49);
        var player = await fixture.Connect(5);

        player.Send(Keys.MatchMakeRequest, new Player(5));
        timer.Advance(1);
        // Sent behind the queue request on the same link, so when its answer is here the request
        // has been dealt with and the absence of a join message means something.
        player.Send(Keys.GetLastChat);
        await player.WaitFor(Keys.GetLastChat);
        Assert.DoesNotContain(player.All, m => m.Key is Keys.PlayerJoinMatchMaker or Keys.AssignRole);
        Assert.Equal(0, fixture.Server.RunningMatches);
    }

    [Fact]
    public async Task Leaving_the_queue_is_announced_to_those_still_waiting()
    {
        var timer = new ManualGameTimer { LocalNow = GameServerFixture.Morning };
        await using var fixture = new GameServerFixture(timer: timer);
        fixture.Accounts.Add(5);
        fixture.Accounts.Add(6);
        var stays = await fixture.Connect(5);
        var leaves = await fixture.Connect(6);
        stays.Send(Keys.MatchMakeRequest, new Player(5));
        leaves.Send(Keys.MatchMakeRequest, new Player(6));
        // Both must be in the queue before one leaves. The clock does not move during this wait,
        // so waiting time cannot start a match early.
        await stays.WaitFor(Keys.PlayerJoinMatchMaker, m => WireJson.Decode<UserAdd>(m.Payload).ids!.Count == 2);

        leaves.Send(Keys.CancelGame);
        Assert.Equal(6, WireJson.Decode<Player>((await stays.WaitFor(Keys.CancelGame)).Payload).id);
        await stays.WaitFor(Keys.AssignRole, pump: () => timer.Advance(0.05));
        Assert.DoesNotContain(leaves.All, m => m.Key == Keys.AssignRole);
        // Morning lies outside the free windows, so an untouched balance shows that entering the
        // queue and leaving it costs nothing.
        Assert.Equal(100, fixture.Accounts.Get(6).Coins);
    }

    [Fact]
    public async Task A_room_fills_with_its_members_the_creator_names_the_game_master_and_it_starts_at_ten()
    {
        await using var fixture = new GameServerFixture();
        fixture.Accounts.AddRoom(new RoomInfo("ROOMKEY123", 1, WithAdmin: true));
        var members = new List<TestClient>();
        // Ids run from 1 to 11, so members[n] is player n + 1; the indexes below depend on it.
        for (var id = 1; id <= 11; id++)
        {
            fixture.Accounts.Add(id);
            members.Add(await fixture.Connect(id));
        }
        foreach (var member in members.Take(10))
            member.Send(Keys.JoinCustomRoom, new CustomMatch { id = "ROOMKEY123", player = new Player(member.Id) });
        await members[0].WaitFor(Keys.JoinCustomRoom, m => WireJson.Decode<UserAdd>(m.Payload).ids!.Count == 10);
        // Ten are in, but nobody has been named game master yet, so the room must not start.
        Assert.DoesNotContain(members[0].All, m => m.Key == Keys.AssignRole);

        // Player 5 did not create the room, so his naming of player 2 has no effect; player 1 did,
        // and his choice of player 3 is announced.
        members[4].Send(Keys.JoinAdminCustomRoom, new CustomMatch { id = "ROOMKEY123", player = new Player(2) });
        members[0].Send(Keys.JoinAdminCustomRoom, new CustomMatch { id = "ROOMKEY123", player = new Player(3) });
        await members[1].WaitFor(Keys.JoinAdminCustomRoom, m => WireJson.Decode<Player>(m.Payload).id == 3);
        // Ten with player 3 as master make nine players, and this takes one more away. Player 10
        // coming back and player 11 joining bring it to ten players besides the master, and the
        // game starts.
        members[9].Send(Keys.CancelGame);
        await members[0].WaitFor(Keys.CancelGame, m => WireJson.Decode<Player>(m.Payload).id == 10);

        members[9].Send(Keys.JoinCustomRoom, new CustomMatch { id = "ROOMKEY123", player = new Player(10) });
        members[10].Send(Keys.JoinCustomRoom, new CustomMatch { id = "ROOMKEY123", player = new Player(11) });
        var master = WireJson.Decode<AssignRole>((await members[2].WaitFor(Keys.AssignRole)).Payload);
        Assert.Equal(RoleGame.Admin, master.RoleGame);
        foreach (var member in members.Where(m => m.Id != 3))
        {
            await member.WaitFor(Keys.AssignRole);
            // Eleven people are in the room but the last list has ten ids, because the master is
            // not one of the ten.
            Assert.Equal(10, WireJson.Decode<UserAdd>(member.OfKey(Keys.JoinCustomRoom).Last().Payload).ids!.Count);
        }
        // A room is used up once its game has started.
        Assert.Null(fixture.Accounts.FindRoom("ROOMKEY123"));
        Assert.DoesNotContain(members.SelectMany(m => m.OfKey(Keys.JoinAdminCustomRoom)), m => WireJson.Decode<Player>(m.Payload).id == 2);
        Catalogue.AssertConforms(members.SelectMany(m => m.All));
    }
}
