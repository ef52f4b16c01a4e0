/*
 * Checks the roster of a match: who sits where, how the players are fetched, and what server
 * messages record about their lives and roles. Each test makes its own host, because the reply
 * order or the whole backend script may differ. Entries are read with Find, seats with GetIndex
 * and tiles with Tile or cardList. A death has to reach both the entry and the tile, while a
 * learned role changes the entry alone.
 */
using Project.Scripts.Core;
using Client.Tests.Net;
using Project.Scripts.Model;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class RosterTests
{
    [Fact]
    public void Seats_follow_the_order_of_the_reply_not_of_the_ids()
    {
        // The reply order 4, 7, 9 differs on purpose from the 7, 9, 4 of the request, so seats
        // taken from the wrong list would show.
        using var match = new MatchHost(replyOrder: [4, 7, 9]);
        match.LoadMatch(RoleGame.Doctor, ids: [7, 9, 4]);

        // The request keeps the order in which the ids were handed in; the leading slash is cut
        // off before comparing.
        Assert.Contains("GetPlayersById?ids=7&ids=9&ids=4&", match.Backend.Requests.Select(r => r.Target.TrimStart('/')));
        // Seats count from 1: player 4 comes first in the reply and sits on 1, 7 on 2 and 9 on 3.
        Assert.Equal([1, 2, 3], new[] { 4, 7, 9 }.Select(match.Roster.GetIndex));
        Assert.Equal(["Card4", "Card7", "Card9"], match.Roster.cardParent.Children.Select(c => c.Name));
        Assert.Equal(["۱", "۲", "۳"], new[] { 4, 7, 9 }.Select(id => match.Tile(id).index.Text));
        Assert.Equal("بازیکن 7", match.Tile(7).name.Text);
    }

    [Fact]
    public void A_failed_fetch_is_tried_again_after_a_growing_delay_until_the_backend_answers()
    {
        // Raised by the server while it answers and read by the test, hence the Interlocked and
        // Volatile access.
        var requests = 0;
        var roster = WireJson.Encode(Enumerable.Range(1, 10).Select(MatchHost.Player).ToList());
        using var match = new MatchHost(backend: request =>
        {
            // Other requests get a 404 before the counter, so it counts fetches of the players
            // only.
            if (!request.Target.StartsWith("/GetPlayersById", StringComparison.Ordinal)) return LoopbackHttpServer.Answer.Text(404, "");
            var count = Interlocked.Increment(ref requests);
            // The first two fetches get a 500 and the third the players.
            return LoopbackHttpServer.Answer.Text(count <= 2 ? 500 : 200, count <= 2 ? "" : roster);
        });
        // The tiles cannot exist before the third fetch, so loading must not wait for them here.
        match.Load(new StartValues()
            .With(new AssignRole { MatchId = "match-1", RoleGame = RoleGame.Doctor })
            .With(new UserAdd { ids = Enumerable.Range(1, 10).ToList() })
            .With(new Player(MatchHost.Own)), waitForTiles: false);
        match.PumpUntil(() => Volatile.Read(ref requests) == 1, "the first fetch");
        // Two tenths of a second of match time pass without a second fetch: a failure is not
        // retried at once.
        match.Host.Run(0.2);
        Assert.Equal(1, Volatile.Read(ref requests));

        // Each round moves the match clock by the longest delay, so whatever wait is running ends
        // within one round, however far the delay has grown.
        match.PumpUntil(() => { match.Host.Run(Retry.LongestDelay); return match.Roster.IsBuilt; }, "the roster");
        // Two refused fetches and the one that was answered.
        Assert.Equal(3, requests);
        Assert.Equal(10, match.Roster.cardList.Count);
    }

    [Fact]
    public void A_rejoin_fetches_the_record_s_players_and_restores_their_states_and_roles()
    {
        using var match = new MatchHost(replyOrder: [7, 9]);
        match.LoadRejoin(new ReBackToGame
        {
            UserStates =
            [
                new UserState { id = 7, PlayerState = PlayerState.Kill },
                new UserState { id = 9, PlayerState = PlayerState.Alive, role = RoleGame.Doctor },
            ],
        });

        // No UserAdd message was given, so the ids can only come from the record.
        Assert.Contains("GetPlayersById?ids=7&ids=9&", match.Backend.Requests.Select(r => r.Target.TrimStart('/')));
        Assert.True(match.Tile(7).kill.Visible);
        Assert.Equal(PlayerState.Kill, match.Roster.Find(7).state);
        Assert.Equal(PlayerState.Alive, match.Roster.Find(9).state);
        Assert.Equal(RoleGame.Doctor, match.Roster.Find(9).role);
        Assert.False(match.Tile(9).kill.Visible);
    }

    /// <summary>
    /// Each row holds the message key, its payload, the player it hits, the state to record and the
    /// name of the mark on his tile. UserKill brings a list that spells out the state, where 2 is
    /// Kill; the other payloads hold no state, so it follows from the key. StartWillTurn records
    /// the death by vote as soon as the will begins.
    /// </summary>
    public static TheoryData<string, string, int, PlayerState, string> LifeStates() => new()
    {
        { "StartWillTurn", """{"time":30,"id":3}""", 3, PlayerState.DieWithVote, "dayDie" },
        { "UserKill", """[{"Player":{"id":4},"PlayerState":2}]""", 4, PlayerState.Kill, "kill" },
        { "HunterKill", """{"id":5}""", 5, PlayerState.DieWithHunter, "hunter" },
        { "AdminKill", """{"id":6}""", 6, PlayerState.AdminKill, "adminKill" },
        { "PlayerDisconnectKill", """{"id":7}""", 7, PlayerState.Disconnect, "disconnectKill" },
    };

    [Theory]
    [MemberData(nameof(LifeStates))]
    public void Each_way_out_of_the_game_records_the_state_and_marks_the_tile(string key, string payload, int id, PlayerState state, string mark)
    {
        using var match = new MatchHost();
        match.LoadMatch(RoleGame.Doctor);
        match.Server(key, payload);

        Assert.Equal(state, match.Roster.Find(id).state);
        Assert.Equal(state, match.Tile(id).GetState());
        Assert.True(match.Tile(id).Node.Get<Mafia.Ui.Node>(mark).Visible);
        // Looks at someone the message did not name: player 3, or 4 when 3 is the one hit.
        Assert.Equal(PlayerState.Alive, match.Roster.Find(id == 3 ? 4 : 3).state);
    }

    [Fact]
    public void A_night_kill_list_applies_every_element_in_order_and_an_alive_one_marks_nothing()
    {
        using var match = new MatchHost();
        match.LoadMatch(RoleGame.Doctor);
        match.Server("UserKill", """[{"Player":{"id":4},"PlayerState":2},{"Player":{"id":5},"PlayerState":2}]""");
        // State 0 is Alive. It sets the entry back but does not take the mark off, so player 4
        // ends up alive in the roster with the kill mark of the first message still on his tile.
        match.Server("UserKill", """[{"Player":{"id":4},"PlayerState":0}]""");

        Assert.Equal(PlayerState.Alive, match.Roster.Find(4).state);
        Assert.True(match.Tile(4).kill.Visible);
        Assert.Equal(PlayerState.Kill, match.Roster.Find(5).state);
        Assert.True(match.Tile(5).kill.Visible);
    }

    [Fact]
    public void The_game_master_takes_the_next_seat_without_a_tile_and_counts_as_alive()
    {
        // The reply holds players 2 to 11 and leaves out the own id 1, so the ten seats are taken
        // and the game master gets number 11.
        using var match = new MatchHost(replyOrder: Enumerable.Range(2, 10));
        match.LoadMatch(RoleGame.Admin);
        match.Server("AdminAddComplete", """{"id":1}""");
        // His entry is not there as soon as the message has been handled, so the test pumps until
        // it is.
        match.PumpUntil(() => match.Roster.admin != null, "the game master's data");

        Assert.Equal(11, match.Roster.GetUserDataList().Count);
        Assert.Equal(11, match.Roster.GetIndex(MatchHost.Own));
        Assert.Equal(RoleGame.Admin, match.Roster.admin!.role);
        Assert.False(match.Roster.cardList.ContainsKey(MatchHost.Own));
        Assert.True(match.Roster.UserAlive());
    }

    [Fact]
    public void Roles_learned_from_the_server_are_recorded_without_touching_tiles()
    {
        using var match = new MatchHost();
        match.LoadMatch(RoleGame.GodFather);
        match.Server("StartIntroductionMafiaNight", """[{"RoleGame":1,"Player":{"id":3}}]""");
        match.Server("AdminSendRole", """[{"Role":4,"PlayerId":5},{"Role":3,"PlayerId":6}]""");
        // Overwrites the role that the first message gave player 3: the last word from the server
        // counts, and 10 stands for Mafia.
        match.Server("ChangeRole", """{"Role":10,"PlayerId":3}""");

        Assert.Equal(RoleGame.Mafia, match.Roster.Find(3).role);
        Assert.Equal(RoleGame.Doctor, match.Roster.Find(5).role);
        Assert.Equal(RoleGame.Detective, match.Roster.Find(6).role);
        // No message named player 7, so his role stays unknown instead of getting a default.
        Assert.Null(match.Roster.Find(7).role);
        Assert.All(match.Roster.cardList.Values, card => Assert.Equal(PlayerState.Alive, card.GetState()));
    }
}
