/*
 * Checks which dialogs give way when a server message opens another, and what Escape and closing
 * the window do while dialogs are open. The table-driven tests open one dialog by message, keep a
 * reference to it, send a second message and look at whether the first was destroyed. OpenDialogs
 * gathers the open dialogs by walking the interface tree. The last two tests cover the question
 * asked before quitting a match, which must appear once however often it is requested.
 */
using Project.Scripts.Model;
using DayStatusQuestion = Project.Scripts.Game.DayStatus.Modal;

namespace Client.Tests.Match;

/// <summary>Which match dialogs close the one already open and which only cover it.</summary>
[Collection(MatchHost.Collection)]
public sealed class DialogRuleTests : IDisposable
{
    private readonly MatchHost _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// The payloads name ids among the ten players, so that the message really opens its view
    /// instead of failing.
    /// </summary>
    public static TheoryData<string, string, bool> Arrivals() => new()
    {
        // key, payload, whether the open question survives the dialog it opens
        { "StartWillTurn", """{"time":30,"id":6}""", false },
        { "SendDayStatus", """{"mafia":2,"citizen":5}""", false },
        { "ShowRole", """{"Role":3,"PlayerId":6}""", false },
        { "StartNight", "", false },
        { "StartCover", """[{"id":6},{"id":7}]""", false },
        { "StartTarget", """{"id":6}""", false },
        { "StartInvestigatorConfirmation", "", false },
        // The end of the match covers everything and leaves what is under it.
        { "WinCitizen", """{"role":[],"IsGemReward":false}""", true },
        { "StartDay", "1", false },
        { "StartTurn", """{"time":30,"id":6}""", false },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_match_dialog_closes_the_open_one_other_views_leave_it(string key, string payload, bool survives)
    {
        _match.LoadMatch(RoleGame.Doctor);
        // Waits out the role reveal, which ends 9.6 s after loading, so that the question is the
        // dialog under test.
        _match.Run(10);
        _match.Server("CheckDayStatus", "");
        // The reference is kept because a lookup by type could not tell this dialog from a later
        // one of the same kind.
        var question = _match.Dialog<DayStatusQuestion>()!;

        _match.Server(key, payload);
        _match.Host.Frame(0);

        Assert.Equal(survives, !question.IsDestroyed);
    }

    public static TheoryData<string, string, string, string> PhaseChanges() => new()
    {
        // a phase's message and payload, then the next phase's: the first one's dialog is gone
        { "StartCover", """[{"id":6},{"id":7}]""", "StartCoverTurn", """{"time":15,"id":8}""" },
        { "SendDayStatus", """{"mafia":2,"citizen":5}""", "StartNight", "" },
        { "DetectiveStatus", """{"id":6,"isMafia":true}""", "StartDay", "2" },
        { "StartInvestigatorConfirmation", "", "StartInvestigator", """[{"id":6},{"id":7}]""" },
        { "StartInvestigator", """[{"id":6},{"id":7}]""", "StartInvestigatorVote", """[{"id":6},{"id":7}]""" },
        { "StartInvestigatorVote", """[{"id":6},{"id":7}]""", "StartTurn", """{"time":30,"id":6}""" },
        { "ShowRole", """{"Role":3,"PlayerId":6}""", "CheckDayStatus", "" },
    };

    [Theory]
    [MemberData(nameof(PhaseChanges))]
    public void When_a_phase_starts_the_dialogs_of_the_one_before_are_gone(string key, string payload, string next, string nextPayload)
    {
        // The dialogs are remembered as objects before the second message, so one that is closed
        // and replaced by another of its type, as with two selections in a row, still counts as
        // gone.
        _match.LoadMatch(RoleGame.Doctor);
        _match.Run(10);
        _match.Server(key, payload);
        _match.Host.Frame(0);
        var before = OpenDialogs();
        // Assert.All accepts an empty list; without this check a first message that opened nothing
        // would pass.
        Assert.NotEmpty(before);

        _match.Server(next, nextPayload);
        _match.Host.Frame(0);

        Assert.All(before, dialog => Assert.True(dialog.IsDestroyed, dialog.Node.Name + " outlived its phase"));
        // The next phase must also have opened something of its own, not merely cleared the
        // screen.
        Assert.NotEmpty(OpenDialogs());
    }

    [Fact]
    public void A_night_pick_s_confirmation_opens_over_its_selection_and_the_next_phase_closes_both()
    {
        _match.LoadMatch(RoleGame.Doctor);
        _match.Run(10);
        _match.Server("StartNight", "");
        // The night's buttons are pressed only once the opening banner has had its time, with 0.1
        // s to spare.
        _match.Run(Project.Scripts.Game.GameState.Night.Creator.BannerTime + 0.1);
        _match.Host.Press("button1");
        _match.Host.Frame(0);
        var selection = _match.Dialog<Project.Scripts.Game.PlayerSelector.CityModal>()!;
        // Choosing a player does not close the selection: the confirmation lies over it, and both
        // are still open when the next phase arrives. Closing only the top one would leave the
        // selection behind.
        selection.OnClick(_match.Roster.Find(5));
        _match.Host.Frame(0);
        var confirmation = _match.Dialog<Project.Scripts.Game.PlayerSelector.ConfirmationModal>()!;
        Assert.False(selection.IsDestroyed);

        _match.Server("NightCheckStatus", "");
        _match.Host.Frame(0);
        Assert.True(selection.IsDestroyed);
        Assert.True(confirmation.IsDestroyed);
    }

    private List<Project.Scripts.Core.BaseModal> OpenDialogs()
    {
        var open = new List<Project.Scripts.Core.BaseModal>();
        _match.Host.App.Ui.Walk(node =>
        {
            // A node can be destroyed and still be met on the walk, so it is tested before its
            // dialog counts as open.
            if (!node.IsDestroyed && node.GetBehaviour<Project.Scripts.Core.BaseModal>() is { } dialog) open.Add(dialog);
        });
        return open;
    }

    [Fact]
    public void Escape_closes_the_top_dialog_with_a_close_control_and_asks_to_quit_only_when_none_is_left()
    {
        _match.LoadMatch(RoleGame.Doctor);
        _match.Run(10);
        _match.Server("StartTurn", """{"time":30,"id":6}""");
        // The announcement takes five seconds, so after six the turn dialog itself is open beneath
        // what follows.
        _match.Run(6);
        // The second press opens another copy over the first, which gives Escape two dialogs to
        // close one at a time.
        Assert.True(_match.Host.Press("Terms"));
        Assert.True(_match.Host.Press("Terms"));
        _match.Host.Frame(0);
        Assert.Equal(2, _match.Host.Count("TermsModal"));

        // One press, one dialog: the top one.
        foreach (var left in new[] { 1, 0 })
        {
            _match.Host.PressKey(Mafia.Ui.Key.Escape);
            _match.Host.Frame(0);
            Assert.Equal(left, _match.Host.Count("TermsModal"));
            Assert.Equal(0, _match.Host.Count("ConfirmationModalCustom"));
        }

        // The turn dialog has no close control: now Escape asks, and a second press while it asks changes nothing.
        Assert.NotNull(_match.Dialog<Project.Scripts.Game.GameState.StartTurn.OtherTurnModal>());
        // The first press opens the question and the second finds it open: it neither stacks
        // another nor closes it, nor does it quit.
        for (var i = 0; i < 2; i++)
        {
            _match.Host.PressKey(Mafia.Ui.Key.Escape);
            _match.Host.Frame(0);
        }
        Assert.Equal(1, _match.Host.Count("ConfirmationModalCustom"));
        Assert.Contains(Project.Scripts.Core.ExitGame.Question, _match.Host.VisibleTexts());
        Assert.Equal(0, _match.Host.Quit.Count);
    }

    [Fact]
    public void Closing_the_window_during_a_match_asks_first_and_in_the_lobby_quits()
    {
        _match.LoadMatch(RoleGame.Doctor);
        _match.Run(1);
        // Two requests before a frame has run must still produce a single question and no quit.
        _match.Host.App.CloseRequested();
        _match.Host.App.CloseRequested();
        _match.Host.Frame(0);
        Assert.Equal(0, _match.Host.Quit.Count);
        Assert.Equal(1, _match.Host.Count("ConfirmationModalCustom"));
        Assert.Contains(Project.Scripts.Core.ExitGame.Question, _match.Host.VisibleTexts());

        // Once the menu screen is loaded, the request quits immediately, and the count of one
        // shows that the earlier two requests did not.
        _match.Host.Load(Project.Scripts.Core.MenuScreen.Name);
        _match.Host.App.CloseRequested();
        Assert.Equal(1, _match.Host.Quit.Count);
    }
}
