/*
 * Follows speaking turns from the server's message through the announcement to the turn dialog and
 * its end, with the countdown, microphone, sounds and controls that go with them. Load brings the
 * match past its opening, clears the recordings and stores the clock in _start, which RunTo
 * targets and At are measured from. A turn is announced for five seconds before its dialog opens,
 * so tests that need the dialog run 5.1 s after the message. The later tests cover the countdown
 * ring, the day markers and a role shown in place of a turn.
 */
using Mafia.Ui;
using Project.Scripts.Game;
using Project.Scripts.Game.GameState.StartTurn;
using Project.Scripts.Model;
using Announcement = Project.Scripts.Game.GameState.StartTurn.Modal;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class TurnFlowTests : IDisposable
{
    private readonly MatchHost _match = new();
    /// <summary>
    /// Clock reading at the end of Load; offsets such as 5.05 mean seconds after it, not after the
    /// match was loaded.
    /// </summary>
    private double _start;

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// The role decides which controls the player gets in other players' turns. Ten seconds outlast
    /// the role reveal, and its countdown and sounds are cleared so that recordings begin with the
    /// test's own messages.
    /// </summary>
    private void Load(RoleGame role = RoleGame.Doctor)
    {
        _match.LoadMatch(role);
        _match.Run(10);
        _match.Signals.Clear();
        _match.Sound.Played.Clear();
        _start = _match.Now;
    }

    /// <summary>
    /// Writes a moment the way recorded entries begin, with at most two decimals, so it can be
    /// compared as text.
    /// </summary>
    private string At(double seconds) => (_start + seconds).ToString("0.##");

    [Fact]
    public void The_own_turn_follows_its_announcement_opens_the_microphone_and_closes_after_its_time()
    {
        // The announcement runs from 0 to 5 s and the 30 s turn from 5 to 35 s. Checks sit 0.1 s
        // before and 0.05 s after each change, which leaves room for the length of a frame.
        Load();
        _match.Server("StartTurn", new StartTurn { time = 30, id = MatchHost.Own });
        Assert.NotNull(_match.Dialog<Announcement>());
        _match.RunTo(_start + 4.9);
        Assert.Null(_match.Dialog<YourTurnModal>());

        _match.RunTo(_start + 5.05);
        var turn = _match.Dialog<YourTurnModal>()!;
        Assert.Null(_match.Dialog<Announcement>());
        Assert.Equal("نوبت گفتگو شما ", turn.title.Text);

        _match.RunTo(_start + 34.9);
        Assert.False(turn.IsDestroyed);
        _match.RunTo(_start + 35.05);
        Assert.True(turn.IsDestroyed);
        // The order matters: the microphone opens with the turn, not with the announcement, and is
        // muted when the turn ends. Changes happen on the first frame after they are due, so the
        // leading time is rounded to a tenth: 15.02 becomes 15.
        Assert.Equal([$"{At(0)} timer 5", $"{At(5)} timer 30", $"{At(5)} mute False", $"{At(35)} mute True"],
            _match.Signals.Select(s => s.Replace(s.Split(' ')[0], Math.Round(double.Parse(s.Split(' ')[0]) * 10) / 10 + "")));
    }

    [Fact]
    public void A_second_turn_key_at_three_seconds_replaces_the_first_which_is_never_shown()
    {
        // The second message restarts the five seconds, so player 4's turn opens at 3 + 5 = 8 s
        // and ends at 28 s. Player 3's would have opened at 5 s and still be visible at 7.9 s, had
        // it not been dropped.
        Load();
        _match.Server("StartTurn", new StartTurn { time = 30, id = 3 });
        _match.RunTo(_start + 3);
        _match.Server("StartTurn", new StartTurn { time = 20, id = 4 });
        _match.RunTo(_start + 7.9);
        Assert.Null(_match.Dialog<OtherTurnModal>());
        Assert.Equal(1, _match.Host.Count("TurnAnnouncement"));

        _match.RunTo(_start + 8.05);
        Assert.Equal(4, _match.Dialog<OtherTurnModal>()!.SpeakerId);
        _match.RunTo(_start + 28.05);
        Assert.Null(_match.Dialog<OtherTurnModal>());
    }

    /// <summary>
    /// The first two rows differ only in the day: a challenge is offered once a day has begun. The
    /// others show what the kind of turn and the game master's role add or take away.
    /// </summary>
    public static TheoryData<RoleGame, string, int, string[], string[]> Controls() => new()
    {
        // role, turn key, days begun, buttons shown, buttons hidden
        { RoleGame.Doctor, "StartTurn", 0, ["like", "dislike", "report"], ["challenge", "nextTurn", "startTurn"] },
        { RoleGame.Doctor, "StartTurn", 1, ["like", "dislike", "challenge", "report"], ["nextTurn", "startTurn"] },
        { RoleGame.Mafia, "StartChallenge", 1, ["like", "dislike"], ["challenge"] },
        { RoleGame.Doctor, "StartDefenderTurn", 1, ["report"], ["like", "dislike", "challenge"] },
        { RoleGame.Admin, "StartTurn", 1, ["like", "dislike", "nextTurn", "startTurn"], ["challenge"] },
        { RoleGame.Admin, "StartCoverTurn", 1, ["like"], ["challenge", "nextTurn", "startTurn"] },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Who_may_use_which_control_of_another_player_s_turn(RoleGame role, string key, int days, string[] shown, string[] hidden)
    {
        Load(role);
        // One day begun means a single StartDay carrying "0"; with zero days none is sent.
        for (var i = 0; i < days; i++) _match.Server("StartDay", i.ToString());
        _match.Run(5.1);
        _match.Server(key, new StartTurn { time = 30, id = 3 });
        _match.Run(5.1);

        var turn = _match.Dialog<OtherTurnModal>()!;
        // Looks at visibility through the parents as well, since a button may be hidden by the
        // group that holds it.
        foreach (var name in shown) Assert.True(turn.Node.Get<Node>(name).IsVisibleInTree, name);
        foreach (var name in hidden) Assert.False(turn.Node.Get<Node>(name).IsVisibleInTree, name);
    }

    [Fact]
    public void A_player_out_of_the_game_loses_the_controls_of_other_turns()
    {
        Load();
        // The doubled dollar sign makes double braces the placeholder, so the single braces of the
        // JSON stay as they are.
        _match.Server("UserKill", $$"""[{"Player":{"id":{{MatchHost.Own}}},"PlayerState":2}]""");
        _match.Server("StartDay", "1");
        _match.Run(5.1);
        _match.Server("StartTurn", new StartTurn { time = 30, id = 3 });
        _match.Run(5.1);

        // The state is taken from the kill list that came before the turn, so the dialog opens
        // with its buttons already hidden.
        Assert.All(_match.Dialog<OtherTurnModal>()!.buttons, b => Assert.False(b.Visible));
    }

    [Fact]
    public void Like_and_dislike_send_once_and_wait_two_seconds()
    {
        Load();
        _match.Server("StartTurn", new StartTurn { time = 30, id = 3 });
        _match.Run(5.1);
        var turn = _match.Dialog<OtherTurnModal>()!;

        // Both buttons share one wait: after a like, the dislike is refused as well, and Press
        // returns false. At 2.05 s the wait is over and the dislike goes out.
        Assert.True(turn.like.Press());
        Assert.Equal("Like&", _match.Sent());
        Assert.False(turn.dislike.Press());
        _match.Run(2.05);
        Assert.True(turn.dislike.Press());
        Assert.Equal("Dislike&", _match.Sent());
    }

    [Fact]
    public void The_game_master_grants_another_turn_once_and_skips_the_speaker()
    {
        Load(RoleGame.Admin);
        _match.Server("StartTurn", new StartTurn { time = 30, id = 3 });
        _match.Run(5.1);
        var turn = _match.Dialog<OtherTurnModal>()!;

        // Granting another turn hides its button to prevent a second grant but keeps the dialog
        // open, so the speaker can still be skipped from it.
        turn.startTurn.Press();
        Assert.Equal("AdminTurn&", _match.Sent());
        Assert.False(turn.startTurn.Visible);
        turn.nextTurn.Press();
        Assert.Equal("NextTurn&", _match.Sent());
        // The dialog closes on the press itself; no answer from the server was needed.
        Assert.True(turn.IsDestroyed);
    }

    [Fact]
    public void The_speaker_ends_his_turn_early()
    {
        Load();
        _match.Server("StartTurn", new StartTurn { time = 30, id = MatchHost.Own });
        _match.Run(5.1);
        // Ending early has to mute the microphone just as running out of time does, otherwise the
        // speaker would stay audible into the next turn.
        _match.Dialog<YourTurnModal>()!.NextTurn.Press();

        Assert.Equal("NextTurn&", _match.Sent());
        Assert.Null(_match.Dialog<YourTurnModal>());
        Assert.EndsWith("mute True", _match.Signals[^1]);
    }

    [Theory]
    [InlineData("StartTurn", "DayTalkTurn", "Number4")]
    [InlineData("StartChallenge", "ChallengeTurn", "Number4")]
    [InlineData("AdminTurn", "GameMasterTurn", null)]
    public void The_announcement_speaks_the_kind_then_the_seat_except_for_the_game_master_s_turn(string key, string title, string? seat)
    {
        Load();
        _match.Server(key, new StartTurn { time = 30, id = 4 });
        // Four seconds stay within the announcement, so sounds of the turn itself cannot enter the
        // list.
        _match.Run(4);

        var expected = new List<string> { $"{At(0)} {title}" };
        // The title serves both as the name of the MatchSounds field and as the recorded name. The
        // clip's length is needed because the seat is spoken when the first clip ends: with a clip
        // of 1.5 s starting at 10, the seat is due at 11.5. A null seat expects the first clip
        // alone.
        var clip = (AudioClip)typeof(MatchSounds).GetField(title)!.GetValue(null)!;
        if (seat != null) expected.Add($"{(_start + clip.Length).ToString("0.##")} {seat}");
        Assert.Equal(expected, _match.Sound.Played.Select(p => Round(p)));
    }

    [Theory]
    [InlineData("StartVote", """{"id":3}""")]
    [InlineData("StartNight", "")]
    [InlineData("StartIntroductionCityNight", "")]
    [InlineData("StartIntroductionMafiaNight", """[{"RoleGame":0,"Player":{"id":2}}]""")]
    public void Votes_and_nights_close_the_open_turn(string key, string payload)
    {
        Load();
        _match.Server("StartTurn", new StartTurn { time = 30, id = 3 });
        _match.Run(5.1);
        // No frame runs between the message and the check, so the turn has to close while the
        // message is handled.
        _match.Server(key, payload);
        Assert.Null(_match.Dialog<OtherTurnModal>());
    }

    [Fact]
    public void A_will_is_announced_for_five_seconds_then_its_turn_follows_like_any_other()
    {
        // Three stages follow one message: the will until 5 s, the usual announcement until 10 s,
        // then the 20 s turn until 30 s. The player counts as voted out from the first stage on.
        Load();
        _match.Server("StartWillTurn", new StartTurn { time = 20, id = 6 });
        Assert.NotNull(_match.Dialog<WillModal>());
        Assert.Equal(PlayerState.DieWithVote, _match.Roster.Find(6).state);

        _match.RunTo(_start + 5.05);
        Assert.Null(_match.Dialog<WillModal>());
        Assert.Equal(TurnModal.TypeTurn.Will, _match.Dialog<Announcement>()!.typeTurn);
        _match.RunTo(_start + 10.05);
        Assert.Equal("نوبت وصیت", _match.Dialog<OtherTurnModal>()!.title.Text);
        _match.RunTo(_start + 30.05);
        Assert.Null(_match.Dialog<OtherTurnModal>());
    }

    [Fact]
    public void A_new_countdown_replaces_the_running_one()
    {
        Load();
        var timer = _match.Screen.Root.Get<Node>("Timer");
        // At 3 s the first countdown would go on from 27. The second must start at 10 and be the
        // only one left, or the text would jump between the two.
        _match.Host.App.Signals.Fire(new StartTimer(30));
        _match.Run(3);
        _match.Host.App.Signals.Fire(new StartTimer(10));
        _match.Host.Frame(0);
        Assert.Equal("۱۰", timer.Get<TextView>("timerText").Text);

        // The remaining 4.99 s are shown as 4, so the text rounds down. The ring fills with
        // elapsed time: 5.01 of 10 s is about 0.5.
        _match.Run(5.01);
        Assert.Equal("۴", timer.Get<TextView>("timerText").Text);
        Assert.InRange(timer.Get<RadialFill>("timer").FillAmount, 0.49f, 0.52f);
    }

    [Fact]
    public void Day_markers_light_the_day_s_index_the_counter_counts_days_and_nights_hide_them()
    {
        Load();
        var markers = _match.Screen.Root.Get<Node>("DayTurn");
        var dayState = _match.Screen.Get<DayState>();

        _match.Server("StartIntroductionDay", "0");
        // Day 0 has a marker of its own, although the day count is still zero.
        Assert.True(markers.Get<Node>("day0").Visible);
        Assert.Equal(0, dayState.DayCount());

        _match.Server("StartDay", "0");
        // Lighting marker 2 must put out the earlier one, so the list below holds a single name.
        // The filter on "day" is case-sensitive and leaves out the currentDay text.
        _match.Server("StartDay", "2");
        Assert.Equal(["day2"], markers.Children.Where(m => m.Name.StartsWith("day") && m.Visible).Select(m => m.Name));
        Assert.Equal(2, dayState.DayCount());

        Assert.Equal("روز ۲", markers.Get<TextView>("currentDay").Text);

        // Night clears both the marker and the text, so the next day has to set them again.
        _match.Server("StartNight", "");
        Assert.DoesNotContain(markers.Children, m => m.Name.StartsWith("day") && m.Visible);
        Assert.Equal("", markers.Get<TextView>("currentDay").Text);
        // Past the last marker the day's number still says which day it is.
        _match.Server("StartDay", "12");
        Assert.DoesNotContain(markers.Children, m => m.Name.StartsWith("day") && m.Visible);
        Assert.Equal("روز ۱۲", markers.Get<TextView>("currentDay").Text);
    }

    [Fact]
    public void A_turn_for_a_player_outside_the_roster_closes_the_open_turn_and_opens_nothing()
    {
        Load();
        _match.Server("StartTurn", new StartTurn { time = 30, id = 3 });
        _match.Run(5.1);
        // The open turn closes even though the new one cannot be shown. Six seconds cover the
        // announcement and the moment the turn would have followed it.
        _match.Server("StartTurn", new StartTurn { time = 30, id = 99 });
        _match.Run(6);

        Assert.Null(_match.Dialog<OtherTurnModal>());
        Assert.Null(_match.Dialog<Announcement>());
    }

    [Fact]
    public void A_revealed_role_shows_the_player_s_seat_and_role_for_ten_seconds_in_place_of_the_turn()
    {
        Load();
        _match.Server("StartTurn", new StartTurn { time = 30, id = 3 });
        _match.Run(5.1);
        // The turn has already used 5.1 s, so the ten seconds are measured from here instead of
        // from _start.
        var start = _match.Now;
        _match.Server("ShowRole", new UserRole { PlayerId = 6, Role = RoleGame.Detective });
        _match.Host.Frame(0);

        var view = _match.Dialog<Project.Scripts.Game.RoleView.ShowRoleView>()!;
        Assert.Equal(("۶", "بازیکن 6", "کارآگاه"), (view.id.Text, view.name.Text, view.roleName.Text));
        Assert.Null(_match.Dialog<OtherTurnModal>());
        _match.RunTo(start + 9.9);
        Assert.False(view.IsDestroyed);
        _match.RunTo(start + 10.05);
        Assert.True(view.IsDestroyed);
    }

    /// <summary>
    /// Brings a recorded entry to the two decimals of the expected text: "15.004 Number4" becomes
    /// "15 Number4".
    /// </summary>
    private static string Round(string entry)
    {
        // Splits at the first space only, so a name with spaces stays whole.
        var parts = entry.Split(' ', 2);
        return (Math.Round(double.Parse(parts[0]) * 100) / 100).ToString("0.##") + " " + parts[1];
    }

    [Fact]
    public void The_timer_ring_changes_only_when_its_arc_moves_and_not_at_all_once_it_reads_zero()
    {
        Load();
        _match.Server("StartTurn", new StartTurn { time = 30, id = 3 });
        var ring = _match.Host.Find<RadialFill>("timer")!;
        // The countdown of the turn starts at 5 s; what the ring did during the announcement is
        // left out of the count.
        _match.RunTo(_start + 5.05);
        var changes = 0;
        var version = ring.Version;
        var frames = 0;
        // About 30 s in steps of a sixtieth gives nearly 1,800 frames, which puts the upper limit
        // near 720 changes. A ring redrawn on each frame would exceed it, and one that moved only
        // with the seconds would stay below 300.
        while (_match.Now < _start + 35)
        {
            _match.Run(1.0 / 60);
            frames++;
            // Version tells that the ring changed, so comparing it after each frame counts the
            // frames with a change.
            if (ring.Version != version) changes++;
            version = ring.Version;
        }
        // 30 s at 60 frames a second; the arc of a 96-unit ring has about 600 steps at twice the design size.
        Assert.InRange(changes, 300, frames * 2 / 5);
        // Elapsed time fills the ring, so zero seconds left means a full one.
        Assert.Equal(1, ring.FillAmount);

        // The turn is over, and five idle seconds must not touch the ring again.
        _match.Run(5);
        Assert.Equal(version, ring.Version);
    }
}
