/*
 * Follows matchmaking from the Play control to the match screen. The backend builds the account
 * status from the fields, and the tests act as the game server: FromGame reads the next message
 * the client sent and ToGame delivers an answer. The usual path is SignedIn, then
 * PlayWithoutRunningMatch, then a match request or the game-master choice, then the list of
 * waiting players and a role. Messages are read in order, so an expected one also proves that
 * nothing was sent before it.
 */
using Routes = Project.Scripts.Http.Routes;
using Client.Tests.Net;
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.MatchMaking;
using Project.Scripts.Model;
using Answer = Mafia.Testing.LoopbackHttpServer.Answer;

namespace Client.Tests.Lobby;

public sealed class MatchMakingTests : IDisposable
{
    private readonly LobbyHost _lobby;
    /// <summary>
    /// Filled into the status answer at each request, as are the fields below, so a test sets them
    /// before signing in. The default of 50 is exactly the entry price.
    /// </summary>
    private int _coins = 50;
    private int _isAdmin;
    private bool _statusFails;
    private int _avatar;

    public MatchMakingTests()
    {
        _lobby = new LobbyHost(new ScriptedBackend()
            .On(Routes.GetPlayerStatus(0), _ => _statusFails ? Answer.Text(500, "")
                : Answer.Text(200, $"{{\"id\":7,\"name\":\"سارا\",\"avatar\":{_avatar},\"isAdmin\":{_isAdmin},\"coin\":{_coins},\"banDate\":\"\"}}"))
            .Otherwise(_ => Answer.Text(200, "{\"versionString\":\"1.0.0\",\"isForce\":false}")));
        _lobby.Store.SetInt("Id", 7);
        _lobby.Store.SetString("Name", "سارا");
    }

    public void Dispose() => _lobby.Dispose();

    /// <summary>
    /// Waits until the account is known, since the coin check and the game-master choice depend on
    /// it.
    /// </summary>
    private void SignedIn()
    {
        _lobby.LoadMenu(connected: true);
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnFetchDataSuccesses 7"), "the status");
        _lobby.Host.Frame(0);
    }

    /// <summary>
    /// Play first asks whether a match is running. That request is read off the link and answered
    /// with a failure, which sets off the coin check or the game-master choice.
    /// </summary>
    private void PlayWithoutRunningMatch()
    {
        Assert.True(_lobby.Host.Press("Play"));
        Assert.Equal("RequestReJoin&{\"id\":7}", _lobby.FromGame());
        _lobby.ToGame("RequestReJoinFail");
    }

    /// <summary>
    /// Sends the whole list of waiting players, ids 1 to count, and not just the newcomers: six and
    /// then four leaves four seats shown.
    /// </summary>
    private void Joined(int count) =>
        _lobby.ToGame("PlayerJoinMatchMaker", WireJson.Encode(new UserAdd { ids = Enumerable.Range(1, count).ToList() }));

    private int ShownSeats => Enumerable.Range(0, 10).Count(i => _lobby.Shows("User" + i));

    /// <summary>
    /// The two sides of the limit: 49 is one coin short and 50 is just enough.
    /// </summary>
    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void Entry_costs_fifty_coins(int coins, bool queued)
    {
        _coins = coins;
        SignedIn();

        PlayWithoutRunningMatch();
        if (queued)
        {
            Assert.Equal("MatchMakeRequest&{\"id\":7}", _lobby.FromGame());
            return;
        }
        _lobby.PumpUntil(() => _lobby.ShowsToast("سکه کافی برای ورود به بازی ندارید"), "the coin toast");
        Assert.True(_lobby.Host.Press("Play"));
        Assert.Equal("RequestReJoin&{\"id\":7}", _lobby.FromGame()); // nothing was queued in between
    }

    [Fact]
    public void During_a_free_window_the_price_reads_free_but_coins_are_still_checked()
    {
        // The clock is set before signing in, so that the price is read inside a free window.
        // Having 49 coins, one too few, shows that the window changes the label and not the check.
        _lobby.Time.Now = new DateTimeOffset(2026, 12, 22, 21, 30, 0, TimeSpan.Zero);
        _coins = 49;
        SignedIn();

        Assert.Equal("رایگان", _lobby.Host.TextOf("EntryPrice"));
        PlayWithoutRunningMatch();
        _lobby.PumpUntil(() => _lobby.ShowsToast("سکه کافی برای ورود به بازی ندارید"), "the coin toast");
    }

    [Fact]
    public void Outside_the_windows_the_price_is_the_entry_price()
    {
        SignedIn();

        Assert.Contains("۵۰", _lobby.Host.TextOf("EntryPrice"));
    }

    [Fact]
    public void A_game_master_chooses_to_lead_and_hears_when_another_leads()
    {
        _isAdmin = 1;
        SignedIn();
        PlayWithoutRunningMatch();
        _lobby.PumpUntil(() => _lobby.Shows("AdminModal"), "the game-master choice");

        _lobby.Host.Press("AddAdmin");
        Assert.Equal("AddAdmin&{\"id\":7}", _lobby.FromGame());
        // The choice closes on the press, before the server has answered.
        Assert.False(_lobby.Host.Exists("AdminModal"));

        // A second round puts a new choice on show, so that the refusal has a dialog to close as
        // well as a toast to raise.
        Assert.True(_lobby.Host.Press("Play"));
        Assert.Equal("RequestReJoin&{\"id\":7}", _lobby.FromGame());
        _lobby.ToGame("RequestReJoinFail");
        _lobby.PumpUntil(() => _lobby.Shows("AdminModal"), "the game-master choice");
        _lobby.ToGame("AddAdminFail");
        _lobby.PumpUntil(() => _lobby.ShowsToast(Manager.AdminFailToast), "the refusal");
        Assert.False(_lobby.Host.Exists("AdminModal"));
    }

    [Fact]
    public void A_game_master_who_closes_the_choice_sends_nothing()
    {
        _isAdmin = 1;
        SignedIn();
        PlayWithoutRunningMatch();
        _lobby.PumpUntil(() => _lobby.Shows("AdminModal"), "the game-master choice");

        Assert.True(_lobby.Host.Get<Node>("AdminModal").Get<Button>("Close").Press());

        Assert.False(_lobby.Host.Exists("AdminModal"));
        Assert.True(_lobby.Host.Press("Play"));
        Assert.Equal("RequestReJoin&{\"id\":7}", _lobby.FromGame()); // nothing was sent in between
    }

    [Fact]
    public void Without_the_account_status_the_failure_answer_queues_nothing()
    {
        // With a failing status there are no coins and no role to judge by. Left sends CancelGame,
        // which serves as the marker here, and settling before it gives a wrongly sent request
        // time to go out first.
        _statusFails = true;
        _lobby.LoadMenu(connected: true);
        _lobby.PumpUntil(() => _lobby.Shows("TryAgain"), "the failed status");

        PlayWithoutRunningMatch();
        _lobby.Settle();
        _lobby.Host.Screen.Get<Manager>().Left();

        Assert.Equal("CancelGame&", _lobby.FromGame()); // neither a match nor a game-master request came first
        Assert.False(_lobby.ShowsToast(EntryRule.NotEnoughCoinsToast));
        Assert.False(_lobby.Host.Exists("AdminModal"));
    }

    [Fact]
    public void A_game_master_may_still_play()
    {
        _isAdmin = 1;
        SignedIn();
        PlayWithoutRunningMatch();
        _lobby.PumpUntil(() => _lobby.Shows("AdminModal"), "the game-master choice");

        _lobby.Host.Press("StartGame");

        Assert.Equal("MatchMakeRequest&{\"id\":7}", _lobby.FromGame());
    }

    [Fact]
    public void The_waiting_panel_shows_one_picture_per_player_and_loses_one_per_leaver()
    {
        SignedIn();
        Assert.False(_lobby.Shows("LoadingMatchMaker"));
        PlayWithoutRunningMatch();
        Assert.Equal("MatchMakeRequest&{\"id\":7}", _lobby.FromGame());

        Joined(6);
        _lobby.PumpUntil(() => ShownSeats == 6, "six pictures");
        Assert.True(_lobby.Shows("LoadingMatchMaker"));
        Joined(4);
        _lobby.PumpUntil(() => ShownSeats == 4, "four pictures");
        // Seats fill from the first without gaps, so with four players the fifth is hidden.
        Assert.Equal([true, true, true, true, false], Enumerable.Range(0, 5).Select(i => _lobby.Shows("User" + i)));
        _lobby.ToGame("CancelGame", "{\"id\":3}");
        _lobby.PumpUntil(() => ShownSeats == 3, "three pictures");
    }

    [Fact]
    public void The_own_seat_shows_the_own_picture_and_the_lobby_cards_stay_under_the_panel()
    {
        _avatar = 9;
        SignedIn();
        PlayWithoutRunningMatch();
        Assert.Equal("MatchMakeRequest&{\"id\":7}", _lobby.FromGame());

        // Seats follow the order of the ids, so player 7 sits second. That seat shows picture 9,
        // the number set in the status answer.
        _lobby.ToGame("PlayerJoinMatchMaker", WireJson.Encode(new UserAdd { ids = [3, 7, 5] }));
        _lobby.PumpUntil(() => ShownSeats == 3, "three pictures");
        Assert.Equal(["asset:avatar/0", "asset:avatar/9", "asset:avatar/2"],
            Enumerable.Range(0, 3).Select(i => _lobby.Host.Get<Picture>("User" + i).Image!.Id));

        // Whatever the lobby shows beside the play control is drawn before the panel, under its dimming.
        var drawn = DrawOrder(_lobby.Host.App.Ui).ToList();
        // A smaller index in the draw order is painted earlier and so lies underneath.
        var panel = drawn.IndexOf(_lobby.Host.Get<Node>("LoadingMatchMaker"));
        foreach (var card in new[] { "EventCard", "NativeAd" })
            Assert.True(drawn.IndexOf(_lobby.Host.Get<Node>(card)) < panel, $"{card} is drawn over the waiting panel");
    }

    /// <summary>The tree as the renderer paints it: a node, then its children in order.</summary>
    private static IEnumerable<Node> DrawOrder(Node node)
    {
        // Depth first, with a node before its children, so a later sibling and all it holds come
        // after everything in the earlier one.
        yield return node;
        foreach (var child in node.Children)
            foreach (var inner in DrawOrder(child)) yield return inner;
    }

    [Fact]
    public void The_status_line_moves_every_four_tenths_of_a_second()
    {
        SignedIn();
        var seen = new List<string>();
        // Each frame of 0.4 s moves the line on once. The five readings must give the whole list
        // and then its first text again, which shows the wrap. That fits a list of four, so the
        // number of passes has to change with the list.
        for (var i = 0; i < 5; i++)
        {
            _lobby.Host.Frame(0.4);
            seen.Add(_lobby.Host.TextOf("MatchText"));
        }

        Assert.Equal(MatchingText.Texts.Append(MatchingText.Texts[0]), seen);
    }

    [Fact]
    public void Leaving_cancels_and_playing_again_asks_to_rejoin_first()
    {
        SignedIn();
        PlayWithoutRunningMatch();
        Assert.Equal("MatchMakeRequest&{\"id\":7}", _lobby.FromGame());
        Joined(2);
        _lobby.PumpUntil(() => _lobby.Shows("LoadingMatchMaker"), "the waiting panel");

        Assert.True(_lobby.Host.Press("Leave"));
        Assert.Equal("CancelGame&", _lobby.FromGame());
        // The panel goes without waiting for an answer from the server.
        Assert.False(_lobby.Shows("LoadingMatchMaker"));
        Assert.True(_lobby.Host.Press("Play"));
        Assert.Equal("RequestReJoin&{\"id\":7}", _lobby.FromGame());
    }

    [Fact]
    public void A_role_is_taken_only_with_a_full_table()
    {
        SignedIn();
        PlayWithoutRunningMatch();
        Assert.Equal("MatchMakeRequest&{\"id\":7}", _lobby.FromGame());
        var role = WireJson.Encode(new AssignRole { MatchId = "m1", RoleGame = RoleGame.Doctor });

        // Nine players are one short. Waiting for nine pictures and settling gives the role
        // message time to be handled, so a menu still on show means that it was passed over.
        Joined(9);
        _lobby.ToGame("AssignRole", role);
        _lobby.PumpUntil(() => ShownSeats == 9, "nine pictures");
        _lobby.Settle();
        Assert.Equal(MenuScreen.Name, _lobby.Host.Screen.Name);

        Joined(10);
        _lobby.ToGame("AssignRole", role);
        _lobby.PumpUntil(() => _lobby.Host.Screen.Name == GameScreen.Name, "the match screen");

        // The match screen is handed its state in these start values: the role message, the ten
        // ids and the own player.
        var values = _lobby.Host.Screen.StartValues;
        Assert.Equal(new AssignRole { MatchId = "m1", RoleGame = RoleGame.Doctor }, values.Get<AssignRole>());
        Assert.Equal(Enumerable.Range(1, 10), values.Get<UserAdd>().ids!);
        Assert.Equal(new Player(7), values.Get<Player>());
    }

    [Fact]
    public void A_running_match_takes_the_player_back()
    {
        SignedIn();
        // This log line tells the test that the broken answer has been handled, so it is awaited
        // before the screen is checked. The prefix keeps out unrelated lines.
        var lines = new List<string>();
        using var sink = Log.AddSink((_, text) => { if (text.StartsWith("Rejoin answer", StringComparison.Ordinal)) lines.Add(text); });

        Assert.True(_lobby.Host.Press("Play"));
        Assert.Equal("RequestReJoin&{\"id\":7}", _lobby.FromGame());
        // An answer that does not read as a match leaves the player in the lobby, where play asks again.
        _lobby.ToGame("RequestReJoin", "{\"UserStates\":");
        _lobby.PumpUntil(() => lines.Count > 0, "the log line of the unreadable answer");
        _lobby.Host.Frame(0);
        Assert.Equal(MenuScreen.Name, _lobby.Host.Screen.Name);
        Assert.Single(lines);

        Assert.True(_lobby.Host.Press("Play"));
        Assert.Equal("RequestReJoin&{\"id\":7}", _lobby.FromGame());
        _lobby.ToGame("RequestReJoin", "{\"UserStates\":[],\"roomName\":\"m9\",\"useAbilityCount\":1}");
        _lobby.PumpUntil(() => _lobby.Host.Screen.Name == GameScreen.Name, "the match screen");

        Assert.Equal("m9", _lobby.Host.Screen.StartValues.Get<ReBackToGame>().roomName);
        Assert.Equal(new Player(7), _lobby.Host.Screen.StartValues.Get<Player>());
    }

    [Fact]
    public void A_claim_refused_while_the_server_holds_the_old_link_asks_again_with_growing_delays_until_answered()
    {
        SignedIn();
        // Counts planned retries by the log line each leaves; the first request, sent by the
        // press, is not among them.
        var tries = 0;
        using var sink = Log.AddSink((_, text) => { if (text.StartsWith("rejoin request failed", StringComparison.Ordinal)) tries++; });
        // The rejoin requests sent so far, up to a marker sent now: proves what did not go out.
        int RejoinRequestsUntilProbe()
        {
            // Messages come back in the order sent, so reading up to the marker finds whatever
            // went out before it. What is read is used up, so each call counts just the requests
            // since the last one.
            _lobby.Connection.Sender.Send("Probe", "");
            var count = 0;
            for (var sent = _lobby.FromGame(); sent != "Probe&"; sent = _lobby.FromGame())
                if (sent.StartsWith("RequestReJoin&", StringComparison.Ordinal)) count++;
            return count;
        }

        Assert.True(_lobby.Host.Press("Play"));
        Assert.Equal(1, RejoinRequestsUntilProbe());
        // A refusal of another claim is no reason to ask to rejoin.
        _lobby.ToGame("PlayerIdHeld", "MatchMakeRequest");
        // Each refusal of the rejoin request plans one more, after 0.5 s and then 1 s (plus up to a fifth).
        foreach (var (before, after) in new[] { (0.45, 0.2), (0.95, 0.3) })
        {
            // First pass: at 0.45 s nothing may have gone, and at 0.45 + 0.2 = 0.65 s the longest
            // wait of 0.6 s is over. Second pass: 0.95 s is still before the 1 s delay, and 1.25 s
            // is past its longest of 1.2 s.
            _lobby.ToGame("PlayerIdHeld", "RequestReJoin");
            // The frames may run only once the retry is planned, as time passed earlier would not
            // count towards its delay.
            var planned = tries + 1;
            _lobby.PumpUntil(() => tries == planned, "the retry to be planned");
            _lobby.Host.Frame(before);
            Assert.Equal(0, RejoinRequestsUntilProbe());
            _lobby.Host.Frame(after);
            Assert.Equal(1, RejoinRequestsUntilProbe());
        }

        _lobby.ToGame("RequestReJoin", "{\"UserStates\":[],\"roomName\":\"m9\",\"useAbilityCount\":0}");
        _lobby.PumpUntil(() => _lobby.Host.Screen.Name == GameScreen.Name, "the match screen");
        // Two in all, one for each refused rejoin request: the refusal naming MatchMakeRequest
        // planned none.
        Assert.Equal(2, tries);
    }
}
