/*
 * Checks the game master's tools in a hosted match: his buttons, the orders he gives about a
 * player, ending the match, and the roles and night views. Tests press buttons or send server
 * messages, step a frame so that dialogs can open, then look at dialogs, toasts and the messages
 * sent. Bars and mutes are tested from both sides, since the same server message shows a
 * confirmation to the game master but binds the player it reaches. Both last until StartNight.
 */
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Game.AdminSystem;
using Project.Scripts.Game.PlayerCard.Admin;
using Project.Scripts.Model;
using LifeState = Project.Scripts.Model.PlayerState;
using NightView = Project.Scripts.Game.AdminSystem.ShowNight.Modal;
using RolesView = Project.Scripts.Game.AdminSystem.ShowRole.Modal;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class GameMasterTests : IDisposable
{
    /// <summary>
    /// An id well outside the ten seats, so that a card showing it by mistake would be noticed.
    /// </summary>
    private const int GameMaster = 77;

    private readonly MatchHost _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// The button is looked up afresh on each call and fails if the tile has none, so hidden
    /// buttons still have to exist in the tree.
    /// </summary>
    private Button TileButton(int id) => _match.Tile(id).Node.Get<Button>(AdminButton.NodeName);

    [Theory]
    [InlineData(RoleGame.Admin, true)]
    [InlineData(RoleGame.Doctor, false)]
    [InlineData(RoleGame.GodFather, false)]
    public void Only_the_game_master_sees_the_end_game_button_and_the_tile_buttons(RoleGame role, bool shown)
    {
        _match.LoadMatch(role);

        Assert.Equal(shown, _match.Shows("EndGame"));
        Assert.All(_match.Roster.cardList.Keys, id => Assert.Equal(shown, TileButton(id).IsVisibleInTree));
        // Everybody has the roles and night buttons; they answer the other roles with a toast.
        Assert.True(_match.Shows("ShowRole") && _match.Shows("ShowNight"));
    }

    [Fact]
    public void A_game_master_back_in_his_match_gets_his_buttons_once_the_server_names_his_role()
    {
        // No role is set in these states, so the client cannot yet know that the local player is
        // the game master.
        _match.LoadRejoin(new ReBackToGame { UserStates = Enumerable.Range(1, 10).Select(id => new UserState { id = id }).ToList() });
        Assert.False(_match.Shows("EndGame"));

        // ChangeRole for the local player must update buttons that are already built, both on the
        // bar and on the tiles.
        _match.Server("ChangeRole", new UserRole { PlayerId = MatchHost.Own, Role = RoleGame.Admin });
        Assert.True(_match.Shows("EndGame"));
        Assert.True(TileButton(4).IsVisibleInTree);
    }

    [Fact]
    public void The_tile_button_of_a_player_out_of_the_game_opens_nothing_and_each_order_goes_at_once()
    {
        _match.LoadMatch(RoleGame.Admin);
        // The will turn marks player 3 as voted out, which is the state the tile button has to
        // refuse.
        _match.Server("StartWillTurn", new StartTurn { id = 3, time = 20 });
        Assert.Equal(LifeState.DieWithVote, _match.Tile(3).GetState());

        // The press itself is accepted; it is the opening of the dialog that is refused, so the
        // check has to look for the dialog.
        Assert.True(TileButton(3).Press());
        _match.Host.Frame(0);
        Assert.Null(_match.Dialog<AdminModal>());

        // Each order sends its key with the player's id, such as AdminKill&{"id":4}, and closes
        // the dialog. Sending alone does not change player 4's state, so his tile can be opened
        // again for the next order.
        foreach (var (press, key) in new (Action<AdminModal>, string)[] { (m => m.Kill(), "AdminKill"), (m => m.VoteBan(), "BanVote"), (m => m.Mute(), "MuteUser") })
        {
            TileButton(4).Press();
            _match.Host.Frame(0);
            var dialog = _match.Dialog<AdminModal>()!;
            Assert.Equal(AdminModal.Title + "۴", dialog.Node.Get<TextView>("title").Text);
            press(dialog);
            Assert.Equal(key + "&{\"id\":4}", _match.Sent());
            Assert.True(dialog.IsDestroyed);
        }

        // Closing without an order must send nothing. The message check at the end of the test
        // would show a stray one, because it expects AdminEndGame first.
        TileButton(5).Press();
        _match.Host.Frame(0);
        _match.Dialog<AdminModal>()!.Close();
        Assert.Null(_match.Dialog<AdminModal>());

        // Ending the match for everybody asks first; saying no sends nothing.
        foreach (var confirm in new[] { false, true })
        {
            Assert.True(_match.Host.Press("EndGame"));
            _match.Host.Frame(0);
            Assert.Contains(EndGameButton.Question, _match.Host.VisibleTexts());
            Assert.True(_match.Host.Press(confirm ? "Confirm" : "Close"));
            _match.Host.Frame(0);
        }
        // The probe marks the end of the queue. Reading AdminEndGame and then Probe proves that
        // declining sent nothing and confirming sent one message only.
        _match.Connection.Sender.Send("Probe", "");
        Assert.Equal(["AdminEndGame&", "Probe&"], new[] { _match.Sent(), _match.Sent() });
        // Once the end is confirmed the button is locked, so the order cannot be given twice.
        Assert.False(_match.Host.Get<Button>("EndGame").Interactable);
    }

    [Fact]
    public void The_game_master_sees_his_bar_and_mute_hold_until_the_night()
    {
        _match.LoadMatch(RoleGame.Admin);
        var bar = _match.Screen.Get<BanVote>();
        var mute = _match.Screen.Get<Project.Scripts.Game.AdminSystem.MuteVoice>();
        // The server hands each order back to him once it holds.
        _match.Server("BanVote", "{\"id\":4}");
        _match.Server("MuteUser", "{\"id\":6}");
        // For the game master the messages are confirmations, so the toasts name players 4 and 6
        // instead of telling him that he is barred or muted.
        Assert.True(_match.ShowsToast(bar.Given.Done(4)) && _match.ShowsToast(mute.Given.Done(6)));
        Assert.Equal("بازیکن ۴ تا شب از رای محروم شد", bar.Given.Done(4));
        // He is neither barred nor muted himself.
        Assert.False(bar.IsBan() || mute.IsMute());
        // A mute signal here would silence the game master's own voice for an order he gave about
        // somebody else.
        Assert.DoesNotContain(_match.Signals, s => s.Contains("mute"));

        // What the bar and mute buttons say when they no longer take an order ("" while they do).
        string[] Orders(int id)
        {
            // Opens the player's dialog, reads the bar button and then the mute button, and closes
            // it again so that the next call finds its own dialog.
            TileButton(id).Press();
            _match.Host.Frame(0);
            var dialog = _match.Dialog<AdminModal>()!;
            var shown = new[] { "VoteBan", "Mute" }.Select(name => dialog.Node.Get<Button>(name))
                .Select(b => b.Interactable ? "" : b.Label!.Text).ToArray();
            dialog.Close();
            return shown;
        }
        // The two orders are kept apart and per player: player 4 is barred but can still be muted,
        // and player 6 the other way round.
        Assert.Equal([AdminModal.Barred, ""], Orders(4));
        Assert.Equal(["", AdminModal.Muted], Orders(6));

        // Night start clears both records, so the game master can give the same orders again.
        _match.Server("StartNight");
        Assert.Equal(["", ""], Orders(4));
        Assert.Equal(["", ""], Orders(6));
    }

    [Fact]
    public void Bar_and_mute_hold_until_the_next_night_start()
    {
        _match.LoadMatch(RoleGame.Citizen1);
        var bar = _match.Screen.Get<BanVote>();
        var mute = _match.Screen.Get<Project.Scripts.Game.AdminSystem.MuteVoice>();
        // The voice side finds the same mute through its seam; bound twice, it still starts once.
        Assert.Same(mute, _match.Screen.Get<IGameMasterMute>());
        // Two handlers would start the mute twice for one message, so both lookups must lead to
        // one object with one registration.
        Assert.Equal(1, _match.Receiver.CountFor("MuteUser"));

        _match.Server("BanVote", "{\"id\":1}");
        // This body is not JSON and the mute still starts: on the muted player's side the arrival
        // of the message is enough.
        _match.Server("MuteUser", "anything");
        Assert.True(bar.IsBan());
        Assert.True(mute.IsMute());
        Assert.True(_match.ShowsToast(BanVote.Text) && _match.ShowsToast(Project.Scripts.Game.AdminSystem.MuteVoice.Text));
        Assert.EndsWith("mute True", Assert.Single(_match.Signals, s => s.Contains("mute")));
        // The vote dialog still opens for a barred player; only its button is locked.
        _match.Server("StartVote", new Player(5));
        Assert.False(_match.Dialog<Project.Scripts.Game.GameState.Vote.Modal>()!.voteButton.Interactable);

        // Both flags have to fall with the same message, or a player would carry the bar or the
        // mute into the next day.
        _match.Server("StartNight");
        Assert.False(bar.IsBan());
        Assert.False(mute.IsMute());
        // Lifting the mute fires nothing: the voice side reads the flag when it next decides.
        Assert.Single(_match.Signals, s => s.Contains("mute"));
    }

    [Fact]
    public void The_roles_view_opens_for_the_mafia_once_roles_are_known_and_never_for_citizens()
    {
        // The role alone is not enough: before the introduction night a mafia member gets a toast
        // and no dialog.
        _match.LoadMatch(RoleGame.Mafia);
        _match.Host.Press("ShowRole");
        _match.Host.Frame(0);
        Assert.True(_match.ShowsToast(Project.Scripts.Game.AdminSystem.ShowRole.Creator.AfterIntroduction));
        Assert.Null(_match.Dialog<RolesView>());

        _match.Server("StartIntroductionMafiaNight", new List<MafiaNightIntroduction>
        {
            new() { Player = new Player(6), RoleGame = RoleGame.GodFather },
            new() { Player = new Player(MatchHost.Own), RoleGame = RoleGame.Mafia },
        });
        _match.Server("AdminAddComplete", new Player(GameMaster));
        // The third card is built from the roster's entry for the game master, so the view may
        // only be opened once that entry exists.
        _match.PumpUntil(() => _match.Roster.admin != null, "the game master's entry");
        _match.Host.Press("ShowRole");
        _match.Host.Frame(0);

        var view = _match.Dialog<RolesView>()!;
        var cards = view.cardParent.Children.Select(c => c.GetBehaviour<Project.Scripts.Game.EndGame.Card>()!).ToList();
        Assert.Equal(new[] { "MafiaCard", "MafiaCard", "CitizenCard" }, cards.Select(c => c.Node.Name));
        // The local player comes first although the message listed him second, then player 6, then
        // the game master on a citizen template.
        Assert.Equal(new[] { RoleGame.Mafia, RoleGame.GodFather, RoleGame.Admin }, cards.Select(c => c.Role));
        // The game master's card shows 11, the number after the ten seats, and not his id 77.
        Assert.Equal("۱۱", cards[2].index.Text);
        view.Close();

        // Knowing the roles does not open the night view: a mafia member is refused there with the
        // same toast a citizen gets.
        _match.Host.Press("ShowNight");
        _match.Host.Frame(0);
        Assert.True(_match.ShowsToast(Project.Scripts.Game.AdminSystem.ShowRole.Creator.NotForYou));
    }

    [Fact]
    public void A_citizen_pressing_the_roles_button_is_told_it_is_not_his()
    {
        _match.LoadMatch(RoleGame.Detective);
        // The detective now knows a mafia role, yet he is still refused, so the refusal follows
        // his own role and not what he knows.
        _match.Server("ChangeRole", new UserRole { PlayerId = 4, Role = RoleGame.Mafia });
        _match.Host.Press("ShowRole");
        _match.Host.Frame(0);
        Assert.True(_match.ShowsToast(Project.Scripts.Game.AdminSystem.ShowRole.Creator.NotForYou));
        Assert.Null(_match.Dialog<RolesView>());
    }

    [Fact]
    public void The_night_view_shows_the_latest_report_and_keeps_it_over_an_unreadable_one()
    {
        _match.LoadMatch(RoleGame.Admin);
        _match.Host.Press("ShowNight");
        _match.Host.Frame(0);
        Assert.True(_match.ShowsToast(Project.Scripts.Game.AdminSystem.ShowNight.Creator.WaitForNight));

        // An empty report has nothing to show, so it must not open an empty view.
        _match.Server("AdminSendNightStatus", "[]");
        _match.Host.Press("ShowNight");
        _match.Host.Frame(0);
        Assert.Null(_match.Dialog<NightView>());

        var lines = new List<string>();
        // The log is the process's: other tests' lines are left out.
        using var sink = Log.AddSink((level, text) => { if (level == LogLevel.Error && text.StartsWith("Night report", StringComparison.Ordinal)) lines.Add(text); });
        _match.Server("AdminSendNightStatus", WireJson.Encode(new List<NightActionAdmin>
        {
            new() { Sender = 3, Shot = 5, data = "شلیک مافیا" },
            new() { Sender = 42, Shot = 5, data = "نجات دکتر" },
        }));
        // This report is cut off in the middle. It must be logged and dropped, leaving the two
        // actions received before it for the view.
        _match.Server("AdminSendNightStatus", "[{\"Sender\":");
        _match.Host.Press("ShowNight");
        _match.Host.Frame(0);

        var view = _match.Dialog<NightView>()!;
        var cards = view.cardParent.Children.Select(c => c.GetBehaviour<Project.Scripts.Game.AdminSystem.ShowNight.Card>()!).ToList();
        Assert.Equal(2, cards.Count);
        // The seat numbers appear in Persian digits, while the names hold the digits the host gave
        // the players.
        Assert.Equal(("شلیک مافیا", "۳", "بازیکن 3", "۵", "بازیکن 5"),
            (cards[0].reason.Text, cards[0].sender.id.Text, cards[0].sender.name.Text, cards[0].target.id.Text, cards[0].target.name.Text));
        // Player 42 is not in the match: the card keeps the server's words and stops there.
        Assert.Equal(("نجات دکتر", "", ""), (cards[1].reason.Text, cards[1].sender.name.Text, cards[1].target.name.Text));
        // One line for the cut-off report and one for the card of player 42. His card stops at the
        // unknown sender, which is why its target stays blank although player 5 is in the match.
        Assert.Equal(2, lines.Count);
        Assert.Contains(lines, l => l.StartsWith("Night report unreadable", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Night report card left incomplete", StringComparison.Ordinal));
    }
}
