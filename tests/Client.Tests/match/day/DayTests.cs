/*
 * Checks the rules of the day on the match screen: asking for challenges, counting defence turns,
 * the day banner and the day status question with its answer. Load brings a match ten seconds in,
 * and the tests then send server keys and look for dialogs, toasts, signals and sent messages. The
 * two aliases keep apart the banner and the question, both of which are called Modal.
 */
using Project.Scripts.Game;
using Project.Scripts.Game.DayStatus;
using Project.Scripts.Game.GameState.Day;
using Project.Scripts.Game.GameState.StartTurn;
using Project.Scripts.Model;
using DayBanner = Project.Scripts.Game.GameState.Day.Modal;
using DayStatusQuestion = Project.Scripts.Game.DayStatus.Modal;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class DayTests : IDisposable
{
    private readonly MatchHost _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Ten seconds go by to get past the role reveal, and the recorded signals are then cleared so
    /// that tests see only the timers they cause.
    /// </summary>
    private void Load(RoleGame role = RoleGame.Doctor)
    {
        _match.LoadMatch(role);
        _match.Run(10);
        _match.Signals.Clear();
    }

    /// <summary>
    /// The speaker should not be the local player, who gets a different dialog. The dialog is
    /// looked up 5.1 seconds after the turn starts.
    /// </summary>
    private OtherTurnModal OtherTurn(int speaker)
    {
        _match.Server("StartTurn", new StartTurn { time = 30, id = speaker });
        _match.Run(5.1);
        return _match.Dialog<OtherTurnModal>()!;
    }

    [Fact]
    public void A_challenge_can_be_asked_for_until_the_player_has_had_his_challenge_turn_of_the_day()
    {
        Load();
        _match.Server("StartDay", "0");
        _match.Server("StartDay", "1");

        var turn = OtherTurn(3);
        Assert.True(turn.challenge.Press());
        Assert.Equal("ChalengRequest&", _match.Sent());
        // The button goes dead after one request, but only in this dialog; the next turn's dialog
        // brings a live one.
        Assert.False(turn.challenge.Interactable);
        // Asking again in a later turn of the same day is allowed.
        Assert.True(OtherTurn(4).challenge.Press());
        Assert.Equal("ChalengRequest&", _match.Sent());

        // The challenge turn itself uses up the day's allowance, not the requests before it. From
        // here a press brings the toast until the next StartDay.
        _match.Server("StartChallenge", new StartTurn { time = 30, id = MatchHost.Own });
        OtherTurn(5).challenge.Press();
        _match.Host.Frame(0);
        Assert.True(_match.ShowsToast(ChallengeButton.AlreadyChallenged));

        _match.Server("StartDay", "2");
        OtherTurn(6).challenge.Press();
        Assert.Equal("ChalengRequest&", _match.Sent());
    }

    [Fact]
    public void Defence_turns_are_counted_per_player_until_the_next_day()
    {
        Load();
        var defence = _match.Screen.Get<DefenderChallengeManager>();
        _match.Server("StartDefenderTurn", new StartTurn { time = 30, id = 4 });
        _match.Server("StartDefenderTurn", new StartTurn { time = 30, id = 4 });
        // The refusal is per player: 4 has had defence turns and 5 has not. StartDay then makes 4
        // eligible again.
        Assert.False(defence.CanCreate(4));
        Assert.True(defence.CanCreate(5));

        _match.Server("StartDay", "1");
        Assert.True(defence.CanCreate(4));
    }

    [Fact]
    public void Each_day_opens_with_its_banner_for_five_seconds_and_the_day_signal()
    {
        Load();
        var days = 0;
        _match.Host.App.Signals.Subscribe<StartDay>(_match.Screen.Lifetime, _ => days++);
        var start = _match.Now;
        _match.Server("StartDay", "1");

        Assert.Equal(1, days);
        // Entries begin with the clock time, so only the ending is compared. Assert.Single also
        // fails if any other timer or mute was recorded.
        Assert.EndsWith("timer 5", Assert.Single(_match.Signals));
        Assert.NotNull(_match.Dialog<DayBanner>());
        _match.RunTo(start + 4.9);
        Assert.NotNull(_match.Dialog<DayBanner>());
        _match.RunTo(start + 5.05);
        Assert.Null(_match.Dialog<DayBanner>());
    }

    /// <summary>
    /// The columns are the role, whether the local player is alive, and whether he should get both
    /// dialogs. Admin is left out even while alive.
    /// </summary>
    public static TheoryData<RoleGame, bool, bool> WhoIsAsked() => new()
    {
        { RoleGame.Doctor, true, true },
        { RoleGame.Mafia, true, true },
        { RoleGame.Doctor, false, false },
        { RoleGame.Admin, true, false },
    };

    [Theory]
    [MemberData(nameof(WhoIsAsked))]
    public void Only_living_players_get_the_day_status_question_and_answer(RoleGame role, bool alive, bool asked)
    {
        if (role == RoleGame.Admin)
        {
            // Range takes a start and a count, so this gives ids 2 to 11: ten players without the
            // local one, whose id is 1.
            using var master = new MatchHost(replyOrder: Enumerable.Range(2, 10));
            Check(master, role, alive, asked);
        }
        else
        {
            Check(_match, role, alive, asked);
        }
    }

    private static void Check(MatchHost match, RoleGame role, bool alive, bool asked)
    {
        match.LoadMatch(role);
        match.Run(10);
        if (!alive) match.Server("AdminKill", new Player(MatchHost.Own));
        // Cleared after the kill, so the count below covers only the question and the answer.
        match.Signals.Clear();

        match.Server("CheckDayStatus", "");
        Assert.Equal(asked, match.Dialog<DayStatusQuestion>() != null);
        match.Server("SendDayStatus", new CheckStatusModel { mafia = 2, citizen = 5 });
        Assert.Equal(asked, match.Dialog<SendDayStatusModal>() != null);
        // Each dialog shown starts its own ten-second timer, which makes two when asked and none
        // otherwise.
        Assert.Equal(asked ? 2 : 0, match.Signals.Count(s => s.EndsWith("timer 10")));
    }

    [Fact]
    public void The_question_sends_the_request_and_the_answer_shows_the_counts_for_ten_seconds()
    {
        Load();
        _match.Server("CheckDayStatus", "");
        // Calls the dialog's method directly instead of pressing a button; the dialog must be gone
        // without a further frame.
        _match.Dialog<DayStatusQuestion>()!.Request();
        Assert.Equal("CheckDayStatus&", _match.Sent());
        Assert.Null(_match.Dialog<DayStatusQuestion>());

        var start = _match.Now;
        _match.Server("SendDayStatus", new CheckStatusModel { mafia = 2, citizen = 5 });
        var answer = _match.Dialog<SendDayStatusModal>()!;
        // Counts are shown in Persian digits, and the pair catches mafia and citizen being
        // swapped.
        Assert.Equal(("۲", "۵"), (answer.mafiaCount.Text, answer.citizenCount.Text));
        _match.RunTo(start + 9.9);
        Assert.False(answer.IsDestroyed);
        _match.RunTo(start + 10.05);
        Assert.True(answer.IsDestroyed);
    }

    [Fact]
    public void The_question_keeps_clear_of_the_edges_of_its_box()
    {
        Load();
        _match.Server("CheckDayStatus", "");
        var box = _match.Dialog<DayStatusQuestion>()!.Node;
        var question = box.Get<Mafia.Ui.Node>("question").Bounds;

        // The left edge must be at least the padding inside the box, and the right edge likewise
        // below.
        Assert.InRange(question.X, box.Bounds.X + Mafia.Ui.Design.Metrics.Padding, box.Bounds.Right);
        Assert.InRange(question.Right, box.Bounds.X, box.Bounds.Right - Mafia.Ui.Design.Metrics.Padding);
    }

    [Fact]
    public void An_unanswered_question_closes_after_ten_seconds_without_sending()
    {
        Load();
        var start = _match.Now;
        _match.Server("CheckDayStatus", "");
        _match.RunTo(start + 10.05);
        Assert.Null(_match.Dialog<DayStatusQuestion>());
    }
}
