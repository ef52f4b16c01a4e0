/*
 * Drives a headless match with memory voice devices and checks what the player is told about his
 * own microphone: the hearing-only notice, the line and meter in his turn dialog, and the meter on
 * his tile. A test brings the match up through VoiceMatch, then alternates server messages with
 * Speak or Run, which move the match clock. Sound comes from Speak with an amplitude above zero,
 * so the choice between Speak and Run is itself part of a scenario. xUnit builds a new instance
 * for each test, so no voice state carries over.
 */
using Project.Scripts.Game;
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Game.GameState.StartTurn;
using Project.Scripts.Model;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class MicrophoneTests : IDisposable
{
    private readonly VoiceMatch _voice = new();

    public void Dispose() => _voice.Dispose();

    private MatchHost Match => _voice.Match;

    /// <summary>
    /// Matches the exact text and skips destroyed views, so 0 covers both a notice not yet shown
    /// and one already gone, and 2 would mean the player was told twice.
    /// </summary>
    private int Notices() => Match.Host.App.Ui.FindAll<TextView>().Count(t => t.Text == HearingOnlyNotice.Text && !t.IsDestroyed);

    /// <summary>Frames for <paramref name="seconds"/>, the microphone saying one frame per frame at <paramref name="amplitude"/>.</summary>
    private void Speak(double seconds, double amplitude)
    {
        // The end is measured on the match clock, which the frames advance, so the last frame may
        // run slightly past it and zero seconds play no frame.
        var end = Match.Now + seconds;
        while (Match.Now < end)
        {
            // Zero makes no device call at all and so stands for a device that delivers nothing,
            // while 0.001 is near silence that still arrives.
            if (amplitude > 0) _voice.Devices.Speak(amplitude);
            Match.Host.Frame();
        }
    }

    private MicMeter OwnTurn()
    {
        Match.Server("StartTurn", new StartTurn { time = 30, id = MatchHost.Own });
        // No frame is spoken here, so a caller with a working microphone speaks afterwards before
        // it expects the open line.
        Match.Run(5.1);
        return Match.Dialog<YourTurnModal>()!.Node.Get<Node>("MicMeter").GetBehaviour<MicMeter>()!;
    }

    [Fact]
    public void Without_a_microphone_the_player_is_told_once_that_he_only_hears_and_his_turn_says_nobody_hears_him_until_one_is_plugged_in()
    {
        _voice.Devices.HasMicrophone = false;
        _voice.Joined(RoleGame.Doctor);
        // Joined has already spent InitDelay + 0.05 seconds. With InitDelay at half a second, this
        // check falls about 0.05 s before the grace ends, counted from loading, and the next about
        // 0.25 s after it.
        Match.Run(HearingOnlyNotice.GraceSeconds - 0.6);
        Assert.Equal(0, Notices());
        Match.Run(0.3);
        Assert.Equal(1, Notices());

        var meter = OwnTurn();
        // The turn unmutes even without a device, so the line below comes from the missing
        // microphone and not from a mute.
        Assert.False(_voice.Voice.Mute);
        Assert.Equal(MicMeter.NoMicrophone, meter.hint.Text);
        Assert.False(meter.track.Visible);
        Assert.True(meter.notHeard.Visible);

        // A headset plugged in mid-turn: the capture delivers again, and the line follows.
        _voice.Devices.HasMicrophone = true;
        Speak(0.2, 0.3);
        Assert.Equal(MicMeter.Open, meter.hint.Text);
        Assert.True(meter.track.Visible);
        Match.Run(30);
        Assert.Equal(0, Notices());
    }

    [Fact]
    public void The_match_asks_for_the_microphone_once_when_it_has_not_been_granted()
    {
        _voice.LoadMatch(RoleGame.Doctor);
        // The whole list is compared, so a second request would fail the test as surely as none.
        Assert.Equal([Permission.Microphone], Match.Host.Permissions.Requested);
    }

    [Fact]
    public void With_a_microphone_the_own_turn_says_it_is_open_and_its_meter_follows_the_voice()
    {
        _voice.Joined(RoleGame.Doctor);
        Speak(HearingOnlyNotice.GraceSeconds + 1, 0.01);
        Assert.Equal(0, Notices());

        Match.Server("StartTurn", new StartTurn { time = 30, id = MatchHost.Own });
        Speak(5.1, 0.01);
        var meter = Match.Dialog<YourTurnModal>()!.Node.Get<Node>("MicMeter").GetBehaviour<MicMeter>()!;
        Assert.Equal(MicMeter.Open, meter.hint.Text);
        Assert.True(meter.track.Visible);
        // Later levels are compared with this one: a quiet reading of 0.1 would require at least
        // 0.4 when loud and at most 0.15 after the voice drops.
        var quiet = meter.Shown;

        Speak(0.2, 0.5);
        Assert.InRange(meter.Shown, quiet + 0.3f, 1);
        Speak(1, 0.001);
        Assert.InRange(meter.Shown, 0, quiet + 0.05f);

        // Unplugged mid-turn: the line says so within a second or so.
        Speak(LocalMicrophone.SilentDeviceSeconds + 0.1, 0);
        Assert.Equal(MicMeter.NoMicrophone, meter.hint.Text);
    }

    [Fact]
    public void The_own_tile_shows_the_level_only_while_the_microphone_is_open_at_night_as_in_the_turn()
    {
        _voice.Joined(RoleGame.Nato);
        var meter = Match.Host.Get<Node>("OwnTileMeter").GetBehaviour<OwnTileMeter>()!;
        Speak(0.2, 0.5);
        // Loud sound is arriving, yet the bar stays hidden: the open microphone decides, not the
        // level.
        Assert.False(meter.Bar!.Node.Visible);
        Assert.Same(Match.Tile(MatchHost.Own).Node, meter.Bar.Node.Parent);

        Match.Server(TcpKeyList.Game.StartNight);
        Speak(0.2, 0.5);
        Assert.True(meter.Bar.Node.Visible);
        Assert.InRange(meter.Bar.Shown, 0.5f, 1);

        Match.Server(TcpKeyList.Game.StartDay, "2");
        Speak(0.1, 0.5);
        Assert.False(meter.Bar.Node.Visible);
    }

    [Fact]
    public void A_voice_outage_in_the_own_turn_is_told_at_once_the_meter_stops_and_the_return_is_told_too()
    {
        _voice.Joined(RoleGame.Doctor);
        var meter = OwnTurn();
        Speak(0.2, 0.5);
        Assert.Equal(MicMeter.Open, meter.hint.Text);
        var tile = Match.Host.Get<Node>("OwnTileMeter").GetBehaviour<OwnTileMeter>()!;
        Assert.True(tile.Bar!.Node.Visible);

        // No clock moves: the closed link alone tells.
        var lostAt = Match.Now;
        _voice.DropControl();
        Match.PumpUntil(() => meter.hint.Text == MicMeter.NotReaching, "the outage on the dialog");
        // The outage may cost less than two seconds of match time, so it cannot be found by a long
        // timeout.
        Assert.True(Match.Now - lostAt < 2);
        Assert.False(meter.track.Visible);
        Assert.Equal(MicMeter.Reconnecting, meter.notHeard.Text);
        Assert.True(meter.notHeard.Visible);
        Speak(0.1, 0.5);
        Assert.False(tile.Bar.Node.Visible);

        // The new connection must be taken before SignIn can write to it. The token differs from
        // the first one, so a leftover datagram cannot pass for the new join.
        _voice.AcceptControl();
        _voice.SignIn("t2");
        Speak(0.1, 0.5);
        Assert.Equal(MicMeter.Back, meter.hint.Text);
        Assert.True(meter.track.Visible);
        Assert.False(meter.notHeard.Visible);
        Assert.True(tile.Bar.Node.Visible);
        Speak(LocalMicrophone.BackShownSeconds, 0.5);
        Assert.Equal(MicMeter.Open, meter.hint.Text);
    }

    [Fact]
    public void The_game_masters_mute_in_the_own_turn_is_said_in_the_dialog_and_its_meter_stops()
    {
        _voice.Joined(RoleGame.Doctor);
        var meter = OwnTurn();
        Speak(0.2, 0.5);
        Assert.InRange(meter.Shown, 0.3f, 1);

        _voice.MuteUser();
        Match.PumpUntil(() => _voice.Voice.Mute, "the mute");
        // The voice stays loud for a whole second, so a level of exactly 0 comes from the mute and
        // not from silence.
        Speak(1, 0.5);
        Assert.Equal(MicMeter.MutedByGameMaster, meter.hint.Text);
        Assert.False(meter.track.Visible);
        Assert.Equal(0, meter.Shown);
    }
}
