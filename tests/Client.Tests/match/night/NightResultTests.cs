/*
 * Feeds a hosted match the server messages that report a night's outcome and checks which dialogs
 * open, what is heard, which countdown starts and when it all closes. A test first calls Load,
 * which plays the match past its opening and empties the recorded signals and sounds, then sends
 * messages with Server and moves the clock with RunTo. Expected times are offsets from the clock
 * reading Load returns, so messages must go out before the clock is advanced past them. Two tests
 * also send lists or answers that cannot be fully shown and read the error log.
 */
using Project.Scripts.Core;
using Project.Scripts.Game.NightCheck;
using Project.Scripts.Model;
using KillDialog = Project.Scripts.Game.KillModal.Modal;
using KillCard = Project.Scripts.Game.KillModal.Card;
using NightCheckModal = Project.Scripts.Game.NightCheck.Modal;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class NightResultTests : IDisposable
{
    // Player 9 sits fourth.
    private readonly MatchHost _match = new(replyOrder: [1, 2, 3, 9, 4, 5, 6, 7, 8, 10]);

    /// <summary>
    /// xUnit builds a new instance for each test case, so a case disposes the match it started and
    /// leaves no state to the next.
    /// </summary>
    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Returns the clock reading that the tests add their offsets to. The match must be past its
    /// role reveal here, or that dialog and its countdown would mix with the night's.
    /// </summary>
    private double Load()
    {
        _match.LoadMatch(RoleGame.Detective);
        // The reveal opens at 0.1 s and stays 9.5 s, so it is gone by 9.6 s.
        _match.Run(10);
        // The reveal has started a countdown of its own, which would break the later checks for a
        // single signal.
        _match.Signals.Clear();
        _match.Sound.Played.Clear();
        return _match.Now;
    }

    [Theory]
    [InlineData(false, "icon/dislike", "No", false)]
    [InlineData(true, "icon/like", "Yes", false)]
    [InlineData(true, "icon/like", "Yes", true)]
    public void The_detective_sees_and_hears_his_answer_for_ten_seconds_after_the_night_s_deaths(bool isMafia, string picture, string spoken, bool deaths)
    {
        // Without deaths the answer opens at start; with deaths it waits until the kill dialog has
        // used up its ShowTime, and its sound, countdown and ten seconds all count from that later
        // moment.
        var start = Load();
        // The server's order: the notice and the night's deaths, then the detective's own answer.
        _match.Server("NightCheckStatus", "");
        if (deaths) _match.Server("UserKill", new List<NightKill> { new() { Player = new Player(4), PlayerState = PlayerState.Kill } });
        // The notice has already started a countdown; only what the answer causes may remain for
        // the checks below.
        _match.Signals.Clear();
        _match.Sound.Played.Clear();
        _match.Server("DetectiveStatus", new DetectiveCheck { id = 9, isMafia = isMafia });
        _match.Host.Frame(0);
        if (deaths)
        {
            Assert.Null(_match.Dialog<DetectiveModal>());
            Assert.NotNull(_match.Dialog<KillDialog>());
            _match.RunTo(start + Project.Scripts.Game.KillModal.Creator.ShowTime + 0.05);
        }
        var shown = deaths ? start + Project.Scripts.Game.KillModal.Creator.ShowTime : start;

        var answer = _match.Dialog<DetectiveModal>()!;
        // The first text is the seat, fourth in the reply order, while the name carries the id 9;
        // mixing up the two would fail here.
        Assert.Equal(("۴", "بازیکن 9", picture), (answer.index.Text, answer.name.Text, answer.isMafiaImage.Image!.Key));
        Assert.Equal($"{shown:0.##} {spoken}", _match.Sound.Played.Last());
        Assert.EndsWith("timer 10", Assert.Single(_match.Signals));
        Assert.Null(_match.Dialog<KillDialog>());
        Assert.Null(_match.Dialog<NightCheckModal>());
        _match.RunTo(shown + 9.9);
        Assert.False(answer.IsDestroyed);
        _match.RunTo(shown + 10.05);
        Assert.True(answer.IsDestroyed);
    }

    [Fact]
    public void A_day_that_opens_during_the_night_s_deaths_takes_the_detective_s_answer_with_the_night()
    {
        // The answer is held back by the deaths when the day starts at 1 s. Had it survived, it
        // would open at 5 s and stay until 15 s, so looking at 12 s would still find it.
        var start = Load();
        _match.Server("NightCheckStatus", "");
        _match.Server("UserKill", new List<NightKill> { new() { Player = new Player(4), PlayerState = PlayerState.Kill } });
        _match.Server("DetectiveStatus", new DetectiveCheck { id = 9, isMafia = true });
        _match.Run(1);
        _match.Server("StartDay", "2");
        _match.RunTo(start + 12);
        Assert.Null(_match.Dialog<DetectiveModal>());
    }

    [Theory]
    [InlineData("{\"id\":99,\"isMafia\":true}")]
    [InlineData("not json")]
    public void An_answer_that_cannot_be_shown_shows_nothing_and_starts_no_timer(string payload)
    {
        // One payload is readable but names id 99, which is not among the ten players; the other
        // cannot be parsed. Both must end in the same logged failure.
        Load();
        var lines = new List<string>();
        using var sink = Log.AddSink((level, line) => { if (level == LogLevel.Error) lines.Add(line); });
        _match.Server("DetectiveStatus", payload);
        Assert.Null(_match.Dialog<DetectiveModal>());
        Assert.Empty(_match.Signals);
        Assert.Single(lines, l => l.StartsWith("Handler of \"DetectiveStatus\" failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_kill_dialog_closes_the_notice_and_shows_every_player_the_night_took_for_five_seconds()
    {
        var start = Load();
        _match.Server("NightCheckStatus", "");
        var notice = _match.Dialog<NightCheckModal>()!;
        Assert.EndsWith("timer 10", Assert.Single(_match.Signals));
        // Taking the kill list closes the notice at once and writes the new states into the
        // roster, but adds no countdown: the single signal checked below is still the notice's.
        _match.Server("UserKill", new List<NightKill>
        {
            new() { Player = new Player(3), PlayerState = PlayerState.Kill },
            new() { Player = new Player(6), PlayerState = PlayerState.DieWithHunter },
        });
        Assert.True(notice.IsDestroyed);
        var kills = _match.Dialog<KillDialog>()!;
        // The cards keep the order of the message.
        Assert.Equal([3, 6], kills.cardParent.Children.Select(c => c.GetBehaviour<KillCard>()!.UserData.id));
        Assert.Equal(PlayerState.DieWithHunter, _match.Roster.Find(6).state);
        Assert.Single(_match.Signals);
        _match.RunTo(start + 4.9);
        Assert.False(kills.IsDestroyed);
        _match.RunTo(start + 5.05);
        Assert.True(kills.IsDestroyed);
    }

    [Theory]
    [InlineData("[]", 0)]
    [InlineData("[{\"Player\":{\"id\":3},\"PlayerState\":2},{\"Player\":{\"id\":99},\"PlayerState\":2},{\"Player\":{\"id\":5},\"PlayerState\":2}]", 1)]
    public void A_kill_list_shows_the_cards_up_to_an_unknown_player_and_still_closes(string payload, int cards)
    {
        // In the second payload player 3 gets a card, 99 stops the building and 5 is left out,
        // hence one card. The empty list opens a dialog without cards that still closes after five
        // seconds.
        var start = Load();
        var lines = new List<string>();
        using var sink = Log.AddSink((level, line) => { if (level == LogLevel.Error) lines.Add(line); });
        _match.Server("UserKill", payload);
        var kills = _match.Dialog<KillDialog>()!;
        Assert.Equal(cards, kills.cardParent.Children.Count);
        // The roster's own handler of the message fails on its own line; the dialog says once what it left out.
        Assert.Equal(cards == 0 ? 0 : 1, lines.Count(l => l.StartsWith("Kill dialog:", StringComparison.Ordinal)));
        _match.RunTo(start + 5.05);
        Assert.True(kills.IsDestroyed);
    }
}
