/*
 * Checks the vote on an accused player from the server's StartVote message to the closing of the
 * dialog: the threshold, the counting of relayed votes, the defender mark, the button's rules and
 * the handling of unreadable input. Load brings the match past the role reveal and empties the
 * recorded signals and sounds, StartVote opens the dialog, and Relay plays the server passing on
 * somebody's vote. Pressing the button only sends a message; the count moves when a relay arrives.
 * Times are given through VoteModal's constants on the manual clock.
 */
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Game.GameState.Vote;
using Project.Scripts.Model;
using VoteModal = Project.Scripts.Game.GameState.Vote.Modal;

namespace Client.Tests.Match;

/// <summary>
/// The threshold does not simply grow: the rows give 2 up to five entries, 3 for six and seven, 4
/// for eight and ten, and 2 again from eleven. They stand on both sides of each step, so a shifted
/// boundary fails.
/// </summary>
public sealed class VoteCalculatorTests
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(7, 3)]
    [InlineData(8, 4)]
    [InlineData(10, 4)]
    [InlineData(11, 2)]
    [InlineData(40, 2)]
    public void Votes_required_follow_the_number_of_living_entries(int numberOfPlayers, int required) =>
        Assert.Equal(required, VoteCalculator.CalculateVotesRequired(numberOfPlayers));
}

[Collection(MatchHost.Collection)]
public sealed class VoteTests : IDisposable
{
    private readonly MatchHost _match = new();

    public void Dispose() => _match.Dispose();

    private void Load(RoleGame role = RoleGame.Doctor)
    {
        _match.LoadMatch(role);
        // Past the role reveal.
        _match.Run(10);
        // Cleared so that a test can demand a single signal or an exact list of sounds for the
        // vote alone.
        _match.Signals.Clear();
        _match.Sound.Played.Clear();
    }

    /// <summary>
    /// The zero-length frame opens the dialog without using up any of ArmDelay or ShowTime. It
    /// throws when no dialog appears, so tests that expect none send the message themselves.
    /// </summary>
    private VoteModal StartVote(int accused)
    {
        _match.Server("StartVote", new Player(accused));
        _match.Host.Frame(0);
        return _match.Dialog<VoteModal>() ?? throw new InvalidOperationException("no vote dialog");
    }

    private void Relay(int voter, int accused) => _match.Server("Vote", new Vote { senderId = voter, voteId = accused });

    /// <summary>
    /// The dialog writes Persian digits. The first number is the votes required and the second
    /// those counted, so with ten players a new vote reads 4/0.
    /// </summary>
    private static string Count(string text) => Typography.PersianDigits(text);

    /// <summary>Error lines that name <paramref name="key"/>; other tests log meanwhile.</summary>
    internal static IDisposable ErrorsAbout(string key, List<string> errors) =>
        Log.AddSink((level, line) =>
        {
            if (level != LogLevel.Error || !line.Contains(key)) return;
            // Log lines may arrive from several threads at once, and a plain List does not allow
            // concurrent adds.
            lock (errors) errors.Add(line);
        });

    [Fact]
    public void The_count_reaches_the_threshold_marks_the_defender_and_keeps_marking_him_for_later_votes()
    {
        Load();
        var marks = new List<int>();
        _match.Host.App.Signals.Subscribe<DefenderIcon>(_match.Screen.Lifetime, s => marks.Add(s.id));
        var dialog = StartVote(5);

        Assert.Equal(Count("4/0"), dialog.vote.Text);
        Assert.EndsWith("timer 8", Assert.Single(_match.Signals));
        Assert.Equal(_match.Tile(5).name.Text, dialog.name.Text);
        Assert.Equal(Count("5"), dialog.index.Text);

        Relay(2, 5);
        // A vote for somebody else leaves this dialog's count alone, which stays at 4/1.
        Relay(3, 7);
        Assert.Equal(Count("4/1"), dialog.vote.Text);
        Relay(4, 5);
        Relay(6, 5);
        // Three votes for seat 5 have been counted, from 2, 4 and 6. The next, from 8, is the
        // fourth and sets the mark.
        Assert.Empty(marks);
        Assert.False(_match.Tile(5).Node.Get<Mafia.Ui.Node>("defender").Visible);
        Relay(8, 5);
        Assert.Equal(Count("4/4"), dialog.vote.Text);
        Assert.Equal([5], marks);
        Assert.True(_match.Tile(5).Node.Get<Mafia.Ui.Node>("defender").Visible);
        Relay(9, 5);
        Assert.Equal(Count("4/5"), dialog.vote.Text);
        // The signal is sent again for a vote beyond the threshold, so subscribers must accept
        // repeats for the same player.
        Assert.Equal([5, 5], marks);

        // The vote title, then the accused's seat once it has been spoken.
        _match.Run(1);
        Assert.Equal([SoundClips.Vote, SoundClips.Number(5)], _match.Sound.Played.Select(p => p.Split(' ')[1]));
    }

    [Fact]
    public void Votes_that_come_in_the_frame_of_the_vote_itself_are_counted()
    {
        Load();
        var marks = new List<int>();
        _match.Host.App.Signals.Subscribe<DefenderIcon>(_match.Screen.Lifetime, s => marks.Add(s.id));

        // A slow frame: the vote and its first votes are all waiting when it begins.
        _match.Receiver.ReceiveData("StartVote&" + WireJson.Encode(new Player(5)));
        foreach (var voter in new[] { 2, 3, 4, 6 })
            _match.Receiver.ReceiveData("Vote&" + WireJson.Encode(new Vote { senderId = voter, voteId = 5 }));
        // This one frame has to open the dialog and count all four votes. A vote handled before
        // the dialog listens would be lost and leave the count below 4/4.
        _match.Host.Frame(0);

        var dialog = _match.Dialog<VoteModal>() ?? throw new InvalidOperationException("no vote dialog");
        Assert.Equal(Count("4/4"), dialog.vote.Text);
        Assert.Equal([5], marks);
    }

    [Fact]
    public void With_a_game_master_eleven_living_entries_need_two_votes()
    {
        Load();
        _match.Server("AdminAddComplete", new Player(11));
        // The threshold follows the roster's size, so a vote started before this entry arrives
        // would still see ten players and show 4/0.
        _match.PumpUntil(() => _match.Roster.GetUserDataList().Count == 11, "the game master's entry");
        Assert.Equal(Count("2/0"), StartVote(5).vote.Text);
    }

    /// <summary>
    /// The first row is the plain case; each of the others changes one thing, the role, the accused
    /// or the bar, and that alone must disable the button.
    /// </summary>
    public static TheoryData<RoleGame, int, bool, bool> ButtonRules() => new()
    {
        // own role, accused, barred before the vote, button clickable
        { RoleGame.Doctor, 5, false, true },
        { RoleGame.Admin, 5, false, false },
        { RoleGame.Doctor, MatchHost.Own, false, false },
        { RoleGame.Doctor, 5, true, false },
    };

    [Theory]
    [MemberData(nameof(ButtonRules))]
    public void Who_may_press_the_vote_button(RoleGame role, int accused, bool barred, bool clickable)
    {
        Load(role);
        _match.Screen.Get<VoteBar>().ban = barred;
        var dialog = StartVote(accused);
        // Waits out ArmDelay, so a button that is still disabled is disabled by the rules and not
        // by the early moment.
        _match.Run(VoteModal.ArmDelay);
        Assert.Equal(clickable, dialog.voteButton.Interactable);
        Assert.True(dialog.voteButton.Visible);
        Assert.False(dialog.killText.Visible);
        if (!clickable) return;

        Assert.True(dialog.voteButton.Press());
        // The message has an empty body: the client does not name the accused. The button then
        // goes dead, which limits a dialog to one vote.
        Assert.Equal("Vote&", _match.Sent());
        Assert.False(dialog.voteButton.Interactable);
        // Counted only when the server relays it.
        Assert.Equal(Count("4/0"), dialog.vote.Text);
    }

    [Fact]
    public void A_bar_that_comes_while_the_dialog_is_open_leaves_its_button()
    {
        Load();
        var dialog = StartVote(5);
        _match.Screen.Get<VoteBar>().ban = true;
        _match.Run(VoteModal.ArmDelay);
        Assert.True(dialog.voteButton.Press());
        Assert.Equal("Vote&", _match.Sent());
        // The bar is read when a dialog opens, so it takes hold with the next vote.
        Assert.False(StartVote(6).voteButton.Interactable);
    }

    [Fact]
    public void A_player_out_of_the_game_gets_only_the_timer()
    {
        Load();
        _match.Server("UserKill", new List<NightKill> { new() { Player = new Player(MatchHost.Own), PlayerState = PlayerState.Kill } });
        _match.Server("StartVote", new Player(5));
        _match.Host.Frame(0);
        Assert.Null(_match.Dialog<VoteModal>());
        Assert.EndsWith("timer 8", Assert.Single(_match.Signals));
    }

    [Fact]
    public void The_dialog_closes_after_eight_seconds_with_its_registration_and_a_late_vote_changes_nothing()
    {
        Load();
        // Taken as a baseline because other handlers for Vote may exist. The open dialog adds
        // exactly one and must remove it when it closes, or handlers would pile up with each vote.
        var before = _match.Receiver.CountFor("Vote");
        var dialog = StartVote(5);
        Assert.Equal(before + 1, _match.Receiver.CountFor("Vote"));

        _match.Run(VoteModal.ShowTime - 0.1);
        Assert.False(dialog.IsDestroyed);
        _match.Run(0.2);
        Assert.True(dialog.IsDestroyed);
        Assert.Equal(before, _match.Receiver.CountFor("Vote"));

        var marks = 0;
        _match.Host.App.Signals.Subscribe<DefenderIcon>(_match.Screen.Lifetime, _ => marks++);
        var errors = new List<string>();
        // Five votes exceed the threshold of four, so a handler left behind would send a mark. A
        // vote with no dialog to take it must not be logged as an error either.
        using (ErrorsAbout("\"Vote\"", errors))
            for (var voter = 2; voter <= 6; voter++) Relay(voter, 5);
        Assert.Equal(0, marks);
        Assert.Empty(errors);
    }

    [Fact]
    public void Each_vote_gets_a_fresh_dialog_and_count()
    {
        Load();
        var first = StartVote(5);
        Relay(2, 5);
        var second = StartVote(6);
        _match.Host.Frame(0);
        Assert.True(first.IsDestroyed);
        Assert.Equal(Count("4/0"), second.vote.Text);
        // A late vote for the first accused reaches the second dialog, which must not count it.
        Relay(2, 5);
        Assert.Equal(Count("4/0"), second.vote.Text);
    }

    [Fact]
    public void A_press_in_the_first_moments_of_the_next_vote_was_meant_for_the_one_before_and_is_ignored()
    {
        Load();
        StartVote(5);
        var second = StartVote(6);
        // Three quarters of ArmDelay is still too early; the half added below makes 1.25 of it,
        // when a press counts.
        _match.Run(VoteModal.ArmDelay * 0.75);
        Assert.False(second.voteButton.Press());

        _match.Run(VoteModal.ArmDelay * 0.5);
        Assert.True(second.voteButton.Press());
        // The probe marks the end of what was sent. Had the early press gone out too, the second
        // message read would be another Vote instead of the probe.
        _match.Connection.Sender.Send("Probe", "");
        Assert.Equal(["Vote&", "Probe&"], new[] { _match.Sent(), _match.Sent() });
    }

    [Fact]
    public void An_accused_or_a_vote_that_cannot_be_read_changes_nothing_and_says_why_once()
    {
        Load();
        var errors = new List<string>();
        // The key has only the closing quote, so it matches lines about both "StartVote" and
        // "Vote".
        using var sink = ErrorsAbout("Vote\"", errors);
        _match.Server("StartVote", new Player(42));
        _match.Host.Frame(0);
        Assert.Null(_match.Dialog<VoteModal>());
        // The timer signal does not depend on the dialog: it is sent even though the accused is
        // unknown and no dialog opens.
        Assert.EndsWith("timer 8", Assert.Single(_match.Signals));
        Assert.Contains("Player 42 is not in the roster", Assert.Single(errors));

        var dialog = StartVote(5);
        // Drops the roster error, so the check below can be met only by the unreadable vote.
        errors.Clear();
        _match.Server("Vote", "not json");
        Assert.Equal(Count("4/0"), dialog.vote.Text);
        Assert.Contains(errors, e => e.Contains("\"Vote\"") && e.Contains("WireFormatException"));
    }
}
