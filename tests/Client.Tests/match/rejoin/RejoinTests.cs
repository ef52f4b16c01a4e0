/*
 * Loads a match from a rejoin record and checks the waiting dialog, the rebuilt players and day
 * markers, and the RejoinComplete message that goes out one second after loading. Record builds a
 * default ten-player record, which tests vary with LifeOf or a with expression. What the client
 * sent is read through SentUntilProbe, which also empties the queue, so a second call reports only
 * what went out since the first. Closing the dialog and sending RejoinComplete are independent: a
 * phase message does the first, the clock does the second.
 */
using Project.Scripts.Game;
using Project.Scripts.Game.GameState.StartTurn;
using Project.Scripts.Model;
using NightCheckModal = Project.Scripts.Game.NightCheck.Modal;
using NightModal = Project.Scripts.Game.GameState.Night.Modal;
using RejoinModal = Project.Scripts.Game.Rejoin.Modal;
using StartNightModal = Project.Scripts.Game.GameState.Night.StartNightModal;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class RejoinTests : IDisposable
{
    /// <summary>
    /// Must differ from the keys the client itself sends, or reading would stop too early.
    /// </summary>
    private const string Probe = "Probe";

    private readonly MatchHost _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Players 1 to 10 are alive and without a known role, except that the own entry takes its
    /// state and role from the argument. With no argument that entry gets the enum's zero state and
    /// a null role.
    /// </summary>
    private static ReBackToGame Record(LifeOf own = default) => new()
    {
        roomName = "match-1",
        useAbilityCount = 1,
        UserStates = Enumerable.Range(1, 10).Select(id => new UserState
        {
            id = id,
            PlayerState = id == MatchHost.Own ? own.State : PlayerState.Alive,
            role = id == MatchHost.Own ? own.Role : null,
        }).ToList(),
    };

    public readonly record struct LifeOf(PlayerState State, RoleGame? Role);

    // What the client sent so far, up to a marker sent now: proves what did not go out.
    private List<string> SentUntilProbe()
    {
        // The marker is queued behind everything sent before it, so reading up to it cannot miss a
        // block, and an empty list proves that nothing was sent. Without it, a test could not tell
        // silence from a block that has yet to arrive.
        _match.Connection.Sender.Send(Probe, "");
        var sent = new List<string>();
        // An empty payload leaves just the key and its separator, so the marker comes back as
        // "Probe&".
        for (var block = _match.Sent(); block != Probe + "&"; block = _match.Sent()) sent.Add(block);
        return sent;
    }

    [Fact]
    public void A_new_match_never_shows_the_rejoining_dialog_nor_says_it_is_back()
    {
        // The wait goes past the one-second mark at which a rejoined client reports back.
        _match.LoadMatch(RoleGame.Doctor);
        _match.Run(1.5);
        Assert.Null(_match.Dialog<RejoinModal>());
        Assert.Empty(SentUntilProbe());
    }

    [Theory]
    [InlineData("StartNight", "")]
    [InlineData("Vote", "not read")]
    [InlineData("CheckDayStatus", "")]
    [InlineData("StartCover", "[{\"id\":3},{\"id\":4}]")]
    [InlineData("StartTarget", "{\"id\":3}")]
    [InlineData("StartTargetTurn", "{\"time\":15,\"id\":4}")]
    [InlineData("StartInvestigatorConfirmation", "")]
    [InlineData("StartInvestigator", "[{\"id\":3},{\"id\":4}]")]
    [InlineData("StartInvestigatorVote", "[{\"id\":3},{\"id\":4}]")]
    public void A_phase_message_at_half_a_second_closes_the_dialog_and_rejoin_complete_still_goes_at_one_second(string key, string payload)
    {
        // The times count from loading: the phase message comes at 0.5 s, nothing has gone out by
        // 0.95 s, and the report is there by 1.01 s. A delay restarted by the phase message would
        // end at 1.5 s and fail.
        _match.LoadRejoin(Record());
        var start = _match.Now;
        Assert.NotNull(_match.Dialog<RejoinModal>());
        // Messages that open no phase leave it open.
        _match.Server("Like", "{\"id\":3}");
        // The dialog stays because of the key, not the payload: "not read" also accompanies Vote,
        // which does close it.
        _match.Server("EmoteSend", "not read");
        Assert.NotNull(_match.Dialog<RejoinModal>());

        _match.RunTo(start + 0.5);
        _match.Server(key, payload);
        Assert.Null(_match.Dialog<RejoinModal>());

        _match.RunTo(start + 0.95);
        Assert.Empty(SentUntilProbe());
        _match.RunTo(start + 1.01);
        Assert.Equal(new[] { "RejoinComplete&{\"id\":1}" }, SentUntilProbe());

        // Later phase messages find no dialog; nothing more is sent.
        _match.Server("StartDay", "2");
        _match.Run(2);
        // The earlier call took RejoinComplete off the queue, so a second one would show up here.
        Assert.Empty(SentUntilProbe());
    }

    [Theory]
    [InlineData(3, false, 3, "روز ۳")]
    [InlineData(0, false, 0, "")]
    [InlineData(3, true, null, "")]
    public void Back_in_a_running_match_the_day_markers_and_number_come_from_the_record(int day, bool night, int? lit, string number)
    {
        // Day 3 by daylight lights marker 3 and shows its number; day 0 lights marker 0 but leaves
        // the number empty; at night neither is shown, though the day count is still 3.
        _match.LoadRejoin(Record() with { day = day, night = night });
        _match.Host.Frame(0);

        var markers = _match.Dialog<DayTurn>()!;
        // The cast to a nullable index makes "none lit" come out as null rather than 0, which is a
        // real marker. SingleOrDefault throws if two are lit.
        Assert.Equal(lit, markers.icons.Select((icon, i) => (icon, i)).Where(m => m.icon.Visible).Select(m => (int?)m.i).SingleOrDefault());
        Assert.Equal(number, markers.dayNumber.Text);
        // The day count goes on from there: the next day is the one after.
        var days = _match.Screen.Get<DayState>();
        Assert.Equal(day, days.DayCount());
        // Also in the night case the count moves from 3 to 4, so it was restored although no
        // marker showed it.
        _match.Server("StartDay", (day + 1).ToString());
        Assert.Equal(day + 1, days.DayCount());
        Assert.True(markers.icons[day + 1].Visible);
    }

    [Fact]
    public void Back_during_the_night_results_the_results_notice_replaces_the_dialog_and_no_night_opens()
    {
        _match.LoadRejoin(Record());
        _match.Run(0.5);
        _match.Server("NightCheckStatus", "");

        Assert.Null(_match.Dialog<RejoinModal>());
        Assert.NotNull(_match.Dialog<NightCheckModal>());
        // The wait would catch a night dialog that opens late instead of together with the
        // message.
        _match.Run(6);
        Assert.Null(_match.Dialog<StartNightModal>());
        Assert.Null(_match.Dialog<NightModal>());
    }

    [Fact]
    public void Without_a_phase_message_the_dialog_stays_and_rejoin_complete_goes_once()
    {
        _match.LoadRejoin(Record(new LifeOf(PlayerState.Kill, null)));
        // Five seconds is far beyond the one-second mark, so a repeated report would appear in the
        // list.
        _match.Run(5);
        Assert.NotNull(_match.Dialog<RejoinModal>());
        Assert.Equal(new[] { "RejoinComplete&{\"id\":1}" }, SentUntilProbe());
        // The own entry's null role leaves the own role unknown, and his tile shows the night's kill.
        Assert.Null(_match.Roster.Find(MatchHost.Own).role);
        Assert.True(_match.Tile(MatchHost.Own).kill.Visible);
    }

    [Fact]
    public void A_record_naming_a_player_the_roster_lacks_stops_the_rebuilding_there_with_one_log_line()
    {
        // The sink has to be in place before loading, because the record is applied and the line
        // logged during it.
        var lines = new List<string>();
        using var sink = Project.Scripts.Core.Log.AddSink((_, text) => { if (text.StartsWith("Rejoin state", StringComparison.Ordinal)) lines.Add(text); });
        var states = Enumerable.Range(1, 10).Select(id => new UserState { id = id }).ToList();
        states[6] = new UserState { id = 7, PlayerState = PlayerState.Kill };
        // Inserting 42 at index 7 pushes player 8 to index 8 and player 9 to index 9, so the order
        // is 1 to 7, 42, 8, 9, 10. Player 7 is applied, 42 stops the rebuilding, and 9 keeps his
        // earlier state.
        states.Insert(7, new UserState { id = 42, PlayerState = PlayerState.Kill });
        states[9] = new UserState { id = 9, PlayerState = PlayerState.DieWithVote };

        _match.LoadRejoin(new ReBackToGame { roomName = "match-1", UserStates = states });

        Assert.True(_match.Tile(7).kill.Visible);
        Assert.Equal(PlayerState.Alive, _match.Roster.Find(9).state);
        Assert.False(_match.Tile(9).dayDie.Visible);
        Assert.Equal("Rejoin state stops at player 42: not seated on this screen", Assert.Single(lines));
    }
}
