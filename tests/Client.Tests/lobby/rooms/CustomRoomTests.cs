/*
 * Takes the custom room dialogs through finding, creating, filling, leaving and starting a room.
 * Two channels are scripted: Answer serves the HTTP lookups from the fields below, while ToGame
 * and FromGame play the game server on the live link. The usual path is SignedIn, then
 * OpenJoinDialog or EnterRoom, then Members to push a member list and Shown to read the slots.
 * FromGame hands out the client's messages in turn, so a test must read the join message before it
 * can check a later one.
 */
using Mafia.Testing;
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.CustomRoom;
using Project.Scripts.Model;
using Answer = Mafia.Testing.LoopbackHttpServer.Answer;

namespace Client.Tests.Lobby;

public sealed class CustomRoomTests : IDisposable
{
    /// <summary>
    /// Ten characters in upper case, the form in which the dialog looks a key up. It is a constant
    /// so that the InlineData attributes can use it.
    /// </summary>
    private const string Key = "ABCDEFGHJK";
    private readonly LobbyHost _lobby;
    /// <summary>
    /// Just enough to create a room, as 49 is refused. Like the other fields that shape replies, it
    /// is read when a request is answered, so it must be set before the step that sends the
    /// request.
    /// </summary>
    private int _gems = 50;
    private bool _ownsRoom;
    /// <summary>
    /// The creator is the signed-in player, 7, which is what lets him choose a game master once
    /// _withAdmin is 1.
    /// </summary>
    private int _creator = 7, _withAdmin;
    /// <summary>
    /// Ids whose next lookup fails. Answering removes the id, so the lookup after that succeeds.
    /// Test and backend use the set from different threads, hence the lock around both uses.
    /// </summary>
    private readonly HashSet<int> _failingPlayers = new();
    /// <summary>
    /// While this is set to an unsignalled event, the creation request stays unanswered; null means
    /// an immediate answer.
    /// </summary>
    private ManualResetEventSlim? _creationHeld;

    public CustomRoomTests()
    {
        _lobby = new LobbyHost(Answer);
        _lobby.Store.SetInt("Id", 7);
        _lobby.Store.SetString("Name", "سارا");
    }

    public void Dispose() => _lobby.Dispose();

    /// <summary>
    /// Built anew at each use, so it carries the current creator and game master setting.
    /// </summary>
    private string RoomJson => $"{{\"id\":3,\"creator\":{_creator},\"token\":\"{Key}\",\"with_admin\":{_withAdmin}}}";

    /// <summary>
    /// Creating returns the bare key and not the room, so the client has to look the new room up by
    /// that key before it can open it. The lookup compares the whole target, so a key in lower case
    /// or with spaces gets a 404.
    /// </summary>
    private Answer? Answer(LoopbackHttpServer.Request request)
    {
        var target = request.Target;
        if (target.StartsWith("/GetPlayerStatus"))
            return LoopbackHttpServer.Answer.Text(200, $"{{\"id\":7,\"name\":\"سارا\",\"gem\":{_gems},\"coin\":100,\"banDate\":\"\"}}");
        if (target.StartsWith("/GetCustomRoomByCreator"))
            return _ownsRoom ? LoopbackHttpServer.Answer.Text(200, RoomJson) : LoopbackHttpServer.Answer.Text(404, "no such room");
        if (target.StartsWith("/GetCustomRoom?key="))
            return target == "/GetCustomRoom?key=" + Key ? LoopbackHttpServer.Answer.Text(200, RoomJson) : LoopbackHttpServer.Answer.Text(404, "no such room");
        if (target.StartsWith("/CreateCustomRoom"))
        {
            // Blocks the backend's thread while the test goes on pumping. The limit of 20 seconds
            // ends the wait if a failed test does not signal the event.
            _creationHeld?.Wait(TimeSpan.FromSeconds(20));
            return LoopbackHttpServer.Answer.Text(200, Key);
        }
        if (target.StartsWith("/GetPlayerById?id="))
        {
            var id = int.Parse(target["/GetPlayerById?id=".Length..]);
            lock (_failingPlayers)
                if (_failingPlayers.Remove(id)) return LoopbackHttpServer.Answer.Text(500, "");
            return LoopbackHttpServer.Answer.Text(200, WireJson.Encode(new UserData { id = id, name = "بازیکن " + id, avatar = id % 5, avatarBorder = 1 }));
        }
        return LoopbackHttpServer.Answer.Text(200, "{\"versionString\":\"1.0.0\",\"isForce\":false}");
    }

    /// <summary>
    /// Room membership runs over the game link, so unlike a plain menu load this one asks for a
    /// connection.
    /// </summary>
    private void SignedIn()
    {
        _lobby.LoadMenu(connected: true);
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnFetchDataSuccesses 7"), "the status");
        _lobby.Host.Frame(0);
    }

    /// <summary>
    /// Works while _ownsRoom is false: the lookup by creator then gets a 404 and the dialog comes
    /// up. With a room of his own the player would be taken straight there.
    /// </summary>
    private JoinRoomModal OpenJoinDialog()
    {
        Assert.True(_lobby.Host.Press("Rooms"));
        _lobby.Host.Frame(0);
        _lobby.Settle();
        return _lobby.Host.Get<Node>("JoinRoomModal").GetBehaviour<JoinRoomModal>()!;
    }

    /// <summary>Opens the room by its key and reads the join message the dialog sends.</summary>
    private MatchMakeModal EnterRoom()
    {
        var join = OpenJoinDialog();
        join._inputField.Text = Key;
        join.Join();
        _lobby.PumpUntil(() => _lobby.Host.Exists("MatchMakeModal"), "the room dialog");
        _lobby.Host.Frame(0);
        // Reading the message here also takes it off the queue, so the next FromGame in a test
        // returns what the room sends afterwards.
        Assert.Equal($"JoinCustomRoom&{{\"id\":\"{Key}\",\"player\":{{\"id\":7}}}}", _lobby.FromGame());
        return Room!;
    }

    private MatchMakeModal? Room => _lobby.Host.Find<Node>("MatchMakeModal")?.GetBehaviour<MatchMakeModal>();

    /// <summary>
    /// Plays the server sending the whole member list, not a change to it: an id missing from the
    /// call has left the room.
    /// </summary>
    private void Members(params int[] ids) => _lobby.ToGame("JoinCustomRoom", WireJson.Encode(new UserAdd { ids = ids.ToList() }));

    /// <summary>
    /// Gives one entry per slot in slot order, with null for a free one. An id turns up after that
    /// player's lookup has succeeded, so tests pump for it.
    /// </summary>
    private static int?[] Shown(MatchMakeModal room) => room.userCards.Select(c => c.id).ToArray();

    /// <summary>
    /// The question mark keeps the lookup by creator out, as that one goes out when Rooms is
    /// pressed, before any key is typed.
    /// </summary>
    private IEnumerable<string> RoomRequests => _lobby.Routes.Where(r => r.StartsWith("GetCustomRoom?") || r.StartsWith("CreateCustomRoom"));

    [Fact]
    public void A_player_who_owns_a_room_goes_straight_to_it()
    {
        _ownsRoom = true;
        SignedIn();

        Assert.True(_lobby.Host.Press("Rooms"));
        _lobby.PumpUntil(() => _lobby.Host.Exists("MatchMakeModal"), "the own room");
        _lobby.Host.Frame(0);

        Assert.False(_lobby.Host.Exists("JoinRoomModal"));
        Assert.Contains("GetCustomRoomByCreator?id=7", _lobby.Routes);
        Assert.Equal($"JoinCustomRoom&{{\"id\":\"{Key}\",\"player\":{{\"id\":7}}}}", _lobby.FromGame());
        Assert.Equal(Key, Room!.roomId.Text);
    }

    /// <summary>
    /// The refused keys have 9 and 11 characters, one on each side of the rule. The last case has
    /// spaces around it and mixed case, and must still be sent as the ten upper-case characters of
    /// Key.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHJ", false)]
    [InlineData("ABCDEFGHJKL", false)]
    [InlineData(Key, true)]
    [InlineData("abcdefghjk", true)]
    [InlineData("  AbCdEfGhJk ", true)]
    public void Only_a_ten_character_key_is_looked_up_trimmed_and_in_any_case(string typed, bool looked)
    {
        SignedIn();
        var join = OpenJoinDialog();

        _lobby.Host.TypeInto("RoomKey", typed);
        join.Join();
        // Settling lets a lookup that should not have gone out arrive, so the empty list really
        // means no request.
        _lobby.Settle();

        Assert.Equal(looked ? ["GetCustomRoom?key=" + Key] : [], RoomRequests);
        Assert.Equal(looked, _lobby.Host.Exists("MatchMakeModal"));
        Assert.Equal(!looked, _lobby.Host.Exists("JoinRoomModal"));
    }

    [Fact]
    public void A_key_without_an_open_room_is_answered_and_the_dialog_stays()
    {
        SignedIn();
        var join = OpenJoinDialog();

        _lobby.Host.TypeInto("RoomKey", "ZZZZZZZZZZ"); // a wrong key, or a room whose match began (no longer open)
        join.Join();
        _lobby.PumpUntil(() => _lobby.ShowsToast("اتاقی با این کد پیدا نشد"), "the not-found answer");

        Assert.True(_lobby.Host.Exists("JoinRoomModal"));
        Assert.False(_lobby.Host.Exists("MatchMakeModal"));
    }

    [Fact]
    public void A_room_being_created_opens_and_refreshes_the_header_after_its_dialog_was_closed()
    {
        SignedIn();
        // Must be in place before Create is confirmed, or the answer would come before the dialog
        // can be closed.
        _creationHeld = new ManualResetEventSlim(false);
        var join = OpenJoinDialog();
        join.Create();
        _lobby.Host.Press("Confirm");
        _lobby.PumpUntil(() => RoomRequests.Contains("CreateCustomRoom?id=7&with_admin=0"), "the creation request");

        join.Close();
        // Counted while the answer is still held, so the one extra refresh can be traced to the
        // room that was created.
        var fetches = _lobby.Signals.Count(s => s == "FetchProducts");
        _creationHeld.Set();
        _lobby.PumpUntil(() => _lobby.Host.Exists("MatchMakeModal"), "the new room, though its dialog is gone");

        Assert.Equal(fetches + 1, _lobby.Signals.Count(s => s == "FetchProducts"));
        Assert.Equal($"JoinCustomRoom&{{\"id\":\"{Key}\",\"player\":{{\"id\":7}}}}", _lobby.FromGame());
    }

    /// <summary>
    /// The texts steer the test: the first two end in "takes him back" and get a new member list,
    /// while the third has "take" without the s and gets none.
    /// </summary>
    [Theory]
    [InlineData("takes him back")]
    [InlineData("held the old link, then takes him back")]
    [InlineData("does not take him back")]
    public void A_member_whose_link_came_back_joins_the_room_again_or_is_told(string server)
    {
        SignedIn();
        var room = EnterRoom();
        Members(7, 2);
        _lobby.PumpUntil(() => Shown(room).Contains(2), "member 2");

        _lobby.DropGameLink();
        _lobby.ConnectGame();
        var join = $"JoinCustomRoom&{{\"id\":\"{Key}\",\"player\":{{\"id\":7}}}}";
        Assert.Equal(join, FromGameButRejoinRequests());
        if (server.StartsWith("held"))
        {
            // The server still holds the old link and turns the join down, so the client must send
            // it again. The frame goes a little beyond the first retry delay to bring that about.
            _lobby.ToGame("PlayerIdHeld", "JoinCustomRoom");
            _lobby.Settle();
            _lobby.Host.Frame(Retry.FirstDelay * 1.3);
            Assert.Equal(join, FromGameButRejoinRequests());
        }
        if (server.EndsWith("takes him back"))
        {
            // Member 3 is new in this list, so seeing 3 shows that the list was applied and is not
            // the one from before the drop.
            Members(2, 7, 3);
            _lobby.PumpUntil(() => Shown(room).Contains(3), "the list with him again");
        }
        // The time allowed for coming back passes in all three cases. A player who is on the new
        // list must keep his room; one who is not loses it and gets the toast.
        _lobby.Host.Frame(MatchMakeModal.RejoinSeconds);
        _lobby.Settle();

        var told = server == "does not take him back";
        Assert.Equal(told, room.IsDestroyed);
        Assert.Equal(told, _lobby.ShowsToast("اتصال قطع شد و بازگشت به اتاق ممکن نشد"));
    }

    /// <summary>The next block to the game server, past the lobby's own rejoin and history requests on a new link.</summary>
    private string FromGameButRejoinRequests()
    {
        while (true)
        {
            var block = _lobby.FromGame();
            // The rejoin request is matched by its start because a payload may follow the
            // ampersand, the history request as a whole because it has none.
            if (!block.StartsWith("RequestReJoin&") && block != "GetLastChat&") return block;
        }
    }

    [Fact]
    public void Creating_with_49_gems_is_refused_after_the_confirmation()
    {
        _gems = 49;
        SignedIn();
        OpenJoinDialog().Create();
        var question = _lobby.Host.Get<Node>("ConfirmationModalCustom");
        Assert.Equal(JoinRoomModal.CreateQuestion, question.Get<TextView>("Text").Text);

        // The question comes before the balance check, so the refusal shows after this press and
        // no room request may go out.
        question.Get<Mafia.Ui.Button>("Confirm").Press();
        _lobby.Settle();

        Assert.True(_lobby.ShowsToast(JoinRoomModal.NotEnoughGemsToast));
        Assert.Empty(RoomRequests);
        Assert.True(_lobby.Host.Exists("JoinRoomModal"));
    }

    [Fact]
    public void Creating_with_a_game_master_spends_gems_then_opens_the_new_room()
    {
        SignedIn();
        var join = OpenJoinDialog();
        Assert.False(join.withAdmin.Visible);
        join.WithAdmin();
        Assert.True(join.withAdmin.Visible);
        Assert.False(join.withoutAdmin.Visible);

        join.Create();
        _lobby.Host.Press("Confirm");
        _lobby.PumpUntil(() => _lobby.Host.Exists("MatchMakeModal"), "the new room");

        // The order matters: the key in the second request is the answer to the first.
        Assert.Equal(["CreateCustomRoom?id=7&with_admin=1", "GetCustomRoom?key=" + Key], RoomRequests);
        // The refresh sets off a new status fetch, whose own signal may or may not have come by
        // now, so that one is left out before the last is taken.
        Assert.Equal("FetchProducts", _lobby.Signals.Last(s => !s.StartsWith("OnFetchDataSuccesses")));
        Assert.False(_lobby.Host.Exists("JoinRoomModal"));
    }

    [Fact]
    public void Slots_follow_the_member_lists_and_departures()
    {
        // Set before the room is looked up, because the reply decides whether the game master's
        // slot is shown.
        _withAdmin = 1;
        SignedIn();
        var room = EnterRoom();
        Assert.True(room.adminCard.Node.IsVisibleInTree);

        Members(7, 2, 3, 4, 5);
        _lobby.PumpUntil(() => Shown(room).Count(id => id != null) == 5, "five members");
        var five = room.userCards.First(c => c.id == 5);
        Assert.Equal("بازیکن 5", five.name.Text);

        Members(7, 2, 3, 4, 8);
        _lobby.PumpUntil(() => Shown(room).Contains(8), "member 8");
        // It must be the same card object, not just the same position: 8 replaced 5 in the list
        // and moved into the slot that 5 left.
        Assert.Same(five, room.userCards.First(c => c.id == 8)); // the slot 5 left is the first free one
        Assert.DoesNotContain((int?)5, Shown(room));

        _lobby.ToGame("JoinAdminCustomRoom", "{\"id\":9}");
        _lobby.PumpUntil(() => room.adminCard.id == 9, "the game master");
        // One message serves both kinds of departure: 9 empties the game master's slot and 3 a
        // member slot, which leaves four of the five members.
        _lobby.ToGame("CancelGame", "{\"id\":9}");
        _lobby.ToGame("CancelGame", "{\"id\":3}");
        _lobby.PumpUntil(() => room.adminCard.id == null && !Shown(room).Contains(3), "both departures");
        Assert.Equal(UserCard.EmptyName, room.adminCard.name.Text);
        Assert.Equal(4, Shown(room).Count(id => id != null));
    }

    [Fact]
    public void Without_a_game_master_his_slot_is_hidden_and_members_offer_no_choice()
    {
        SignedIn();
        var room = EnterRoom();
        Members(7, 2);
        _lobby.PumpUntil(() => Shown(room).Contains(2), "member 2");

        Assert.False(room.adminCard.Node.IsVisibleInTree);
        // The press itself lands, so the check below shows that the room ignored it and not that
        // the control was disabled.
        Assert.True(room.userCards.First(c => c.id == 2).Choose.Press());
        Assert.False(_lobby.Host.Exists("RoomConfirmationModal"));
    }

    [Fact]
    public void A_failed_member_fetch_is_tried_again_after_a_delay()
    {
        SignedIn();
        var room = EnterRoom();
        lock (_failingPlayers) _failingPlayers.Add(4);

        Members(7, 4);
        _lobby.Settle();
        // A failed lookup leaves 4 out of the slots until the retry, which waits for the clock to
        // move by the retry delay.
        Assert.DoesNotContain((int?)4, Shown(room));
        _lobby.Host.Frame(Retry.LongestDelay);
        _lobby.PumpUntil(() => Shown(room).Contains(4), "member 4 on the second try");
        Assert.Equal(2, _lobby.Routes.Count(r => r == "GetPlayerById?id=4"));
    }

    [Fact]
    public void The_creator_picks_a_game_master_and_the_previous_one_returns_to_a_member_slot()
    {
        _withAdmin = 1;
        SignedIn();
        var room = EnterRoom();
        Members(7, 2, 3);
        _lobby.PumpUntil(() => Shown(room).Count(id => id != null) == 3, "three members");

        // A refilled slot still offers one choice per press, for whoever it shows then.
        Members(7, 2);
        _lobby.PumpUntil(() => !Shown(room).Contains(3), "member 3 gone");
        Members(7, 2, 6);
        _lobby.PumpUntil(() => Shown(room).Contains(6), "member 6");
        Assert.True(room.userCards.First(c => c.id == 6).Choose.Press());
        // Exactly one: if filling the slot a second time added another handler to its control, one
        // press would open two questions.
        Assert.Equal(1, _lobby.Host.Count("RoomConfirmationModal"));
        _lobby.Host.Get<Node>("RoomConfirmationModal").Get<Mafia.Ui.Button>("Confirm").Press();
        // Confirming just sends the request. The slot changes when the server answers, which the
        // test plays below.
        Assert.Equal($"JoinAdminCustomRoom&{{\"id\":\"{Key}\",\"player\":{{\"id\":6}}}}", _lobby.FromGame());
        Assert.False(_lobby.Host.Exists("RoomConfirmationModal"));

        _lobby.ToGame("JoinAdminCustomRoom", "{\"id\":6}");
        _lobby.PumpUntil(() => room.adminCard.id == 6, "6 leads");
        // The server swaps 2 in as game master: the member slot that showed 2 takes 6's place.
        _lobby.ToGame("JoinAdminCustomRoom", "{\"id\":2}");
        _lobby.PumpUntil(() => room.adminCard.id == 2, "2 leads");
        // Game master and member change places: 2 leaves his member slot, and 6 must come back
        // with his name and not just his id.
        var swapped = room.userCards.First(c => c.id == 6);
        Assert.Equal("بازیکن 6", swapped.name.Text);
        Assert.DoesNotContain((int?)2, Shown(room));
    }

    [Fact]
    public void Only_a_full_room_starts_the_match_with_its_analytics()
    {
        SignedIn();
        EnterRoom();
        var role = WireJson.Encode(new AssignRole { MatchId = "r1", RoleGame = RoleGame.Hunter });

        // Nine members are one short of a full room, so the same role message that starts the
        // match below must have no effect here.
        Members(Enumerable.Range(1, 9).ToArray());
        _lobby.ToGame("AssignRole", role);
        _lobby.Settle();
        Assert.Equal(MenuScreen.Name, _lobby.Host.Screen.Name);
        Assert.DoesNotContain(_lobby.Analytics.Events, e => e.StartsWith("level_start"));

        Members(Enumerable.Range(1, 10).ToArray());
        _lobby.ToGame("AssignRole", role);
        _lobby.PumpUntil(() => _lobby.Host.Screen.Name == GameScreen.Name, "the match screen");

        var values = _lobby.Host.Screen.StartValues;
        // The match screen starts from these values: the role as sent, the ten ids of the last
        // member list in their order, and the signed-in player.
        Assert.Equal(new AssignRole { MatchId = "r1", RoleGame = RoleGame.Hunter }, values.Get<AssignRole>());
        Assert.Equal(Enumerable.Range(1, 10), values.Get<UserAdd>().ids!);
        Assert.Equal(new Player(7), values.Get<Player>());
        Assert.Equal(["level_start", "spend_virtual_currency virtual_currency_name=coin value=20"],
            _lobby.Analytics.Events.Where(e => e.StartsWith("level_start") || e.StartsWith("spend_virtual_currency")));
    }

    [Fact]
    public void Leaving_cancels_and_removes_the_registrations()
    {
        SignedIn();
        var receiver = _lobby.Connection.Receiver;
        // Taken before the room opens, because the lobby has registrations of its own that must
        // outlive the room.
        var before = receiver.Count;
        var room = EnterRoom();
        Assert.Equal(before + 5, receiver.Count); // the four room keys, and a join refused while the old link is held

        _lobby.Host.Get<Node>("MatchMakeModal").Get<Mafia.Ui.Button>("LeaveRoom").Press();

        Assert.Equal("CancelGame&", _lobby.FromGame());
        Assert.True(room.IsDestroyed);
        // Back at the earlier count, so no later server message can reach the destroyed room.
        Assert.Equal(before, receiver.Count);
    }

    [Fact]
    public void The_copy_control_puts_the_key_on_the_clipboard()
    {
        SignedIn();
        EnterRoom();

        _lobby.Host.Press("Copy");

        Assert.Equal(Key, _lobby.Host.Clipboard.Text);
        Assert.True(_lobby.ShowsToast(MatchMakeModal.CopiedToast));
    }

    [Fact]
    public void A_bad_member_list_is_logged_once_and_the_room_goes_on()
    {
        SignedIn();
        var room = EnterRoom();
        var errors = new List<string>();
        // The sink is removed at the end of the block, so it gathers errors from these two lists
        // and not from other tests. The lock allows for log lines written on another thread.
        using (Log.AddSink((level, line) => { if (level == LogLevel.Error) lock (errors) errors.Add(line); }))
        {
            // The ids are text where a list is expected, so decoding fails. The good list sent
            // next must still reach the same handler.
            _lobby.ToGame("JoinCustomRoom", "{\"ids\":\"many\"}");
            Members(7, 2);
            _lobby.PumpUntil(() => Shown(room).Contains(2), "the next list");
        }

        Assert.Single(errors, e => e.Contains("JoinCustomRoom"));
    }
}
