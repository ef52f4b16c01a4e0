/*
 * Checks who may speak and how loud the others are heard at each phase of a match, after a rejoin,
 * and around the player's own turn, and how the voice service's address is requested again after
 * failures. Tests bring the match to a known state through VoiceMatch, send the phase message as
 * the server would, then read Mute and Volume. Order matters: the channel is joined InitDelay
 * after the voice starts, and the current phase is applied at that point. Joined runs past it,
 * while tests that look at the time before it use LoadMatch or Load.
 */
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Game.GameState.StartTurn;
using Project.Scripts.Model;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class VoiceRuleTests : IDisposable
{
    /// <summary>
    /// A loudness set just before the moment under test; finding it afterwards proves that the
    /// moment left the volume alone. This works only while it differs from both NightSilence and
    /// DayVolume.
    /// </summary>
    private const float Untouched = 3;
    /// <summary>
    /// Created inside the tests because they need different set-ups, one with failing address
    /// answers and one with no voice at all. It can therefore still be null when Dispose runs.
    /// </summary>
    private VoiceMatch _voice = null!;

    public void Dispose() => _voice?.Dispose();

    private MatchHost Match => _voice.Match;

    /// <summary>Each moment of a match with where the microphone and the loudness stood before it, and after.</summary>
    [Theory]
    // A living mafia member talks at night with his voice setting on, though the game master muted him by day.
    [InlineData(RoleGame.Nato, true, true, true, "night", true, false, Untouched)]
    [InlineData(RoleGame.Mafia, true, false, false, "night", true, true, Untouched)]
    [InlineData(RoleGame.GodFather, false, false, true, "night", false, true, MurmexVoiceManager.NightSilence)]
    [InlineData(RoleGame.Admin, true, false, true, "night", false, true, Untouched)]
    [InlineData(RoleGame.Doctor, true, false, true, "night", false, true, MurmexVoiceManager.NightSilence)]
    [InlineData(RoleGame.Doctor, true, false, true, "introduction", false, false, Untouched)]
    [InlineData(RoleGame.GodFather, true, false, true, "introduction", true, true, Untouched)]
    [InlineData(RoleGame.Doctor, true, false, true, "day", false, true, MurmexVoiceManager.DayVolume)]
    [InlineData(RoleGame.Shaiad, true, false, true, "muted", false, true, Untouched)]
    public void Each_moment_sets_the_microphone_and_the_loudness_by_the_rules(RoleGame role, bool alive, bool mutedByDay,
        bool voiceOn, string moment, bool mutedBefore, bool mutedAfter, float volumeAfter)
    {
        _voice = new VoiceMatch();
        _voice.Joined(role, voiceOn);
        if (!alive) Match.Server(TcpKeyList.Game.AdminKill, new Player(MatchHost.Own));
        if (mutedByDay) _voice.MuteUser();
        // Set after the kill and the mute, because those messages may move the microphone
        // themselves. In the first row the game master's mute is sent, Mute is forced to true, and
        // the night must still open it.
        _voice.Voice.Mute = mutedBefore;
        Match.Screen.Get<Murmex.Scripts.Voice.AudioMixerGroup>().SetFloat("Volume", Untouched);

        switch (moment)
        {
            case "night": Match.Server(TcpKeyList.Game.StartNight); break;
            // The role picks the message: the Doctor's row sends the city introduction and the
            // GodFather's the mafia one. Both leave Mute and the loudness as they stood.
            case "introduction": Match.Server(role.IsMafia() ? TcpKeyList.Game.StartIntroductionMafiaNight : TcpKeyList.Game.StartIntroductionCityNight, "[]"); break;
            case "day": Match.Server(TcpKeyList.Game.StartDay, "2"); break;
            case "muted": _voice.MuteUser(); break;
        }

        Assert.Equal(mutedAfter, _voice.Voice.Mute);
        // Cleaning must be the opposite of Mute in every row, so it follows the microphone when a
        // phase opens or closes it.
        Assert.Equal(!mutedAfter, _voice.Devices.Cleaning);
        Assert.Equal(volumeAfter, _voice.Volume);
    }

    [Fact]
    public void Each_night_is_announced_once_by_its_night_dialogs()
    {
        using var match = new MatchHost();
        match.LoadMatch(RoleGame.Doctor);
        var nights = new List<bool>();
        // Records the introduction flag of each signal, so the list shows both how many nights
        // were announced and of which kind; a night announced twice would make it longer.
        match.Host.App.Signals.Subscribe<StartNight>(match.Screen.Lifetime, night => nights.Add(night.introduction));

        match.Server(TcpKeyList.Game.StartIntroductionCityNight);
        match.Server(TcpKeyList.Game.StartNight);
        match.Server(TcpKeyList.Game.StartNight);
        Assert.Equal([true, false, false], nights);
    }

    [Fact]
    public void A_player_the_game_master_muted_speaks_in_his_own_turn_with_his_voice_setting_off_and_is_closed_after_it()
    {
        _voice = new VoiceMatch();
        _voice.Joined(RoleGame.Doctor, voiceOn: false);
        // The player now has two reasons to be closed, the setting and the mute, and his own turn
        // must override both.
        _voice.MuteUser();
        Assert.True(_voice.Voice.Mute);

        Match.Server("StartTurn", new StartTurn { time = 30, id = MatchHost.Own });
        Match.Run(5.1);
        var turn = Match.Dialog<YourTurnModal>()!;
        Assert.False(_voice.Voice.Mute);

        turn.SkipTurn();
        // A frame of zero length lets the skip take effect without moving the clock, so the
        // microphone closes because the turn was skipped and not because its 30 seconds ran out.
        Match.Host.Frame(0);
        Assert.True(_voice.Voice.Mute);
    }

    [Fact]
    public void The_voice_starts_closed_watches_the_devices_joins_the_match_channel_half_a_second_later_and_then_applies_the_phase_it_missed()
    {
        _voice = new VoiceMatch();
        // LoadMatch stops before the channel is joined, whereas Joined would run past the very
        // state checked here.
        _voice.LoadMatch(RoleGame.Doctor);
        Assert.True(_voice.Voice.Mute);
        Assert.Null(_voice.Voice.Chanel);
        Assert.Same(Match.Screen.Lifetime, _voice.Devices.Watcher);
        // Nobody is heard before the channel is joined.
        Assert.Equal(MurmexVoiceManager.NightSilence, _voice.Volume);

        // A night that starts before the channel is joined still counts once it is.
        Match.Server(TcpKeyList.Game.StartNight);
        // The volume was already silent, so this shows only that the early night did not raise it.
        // The check after the join proves that the night was remembered.
        Assert.Equal(MurmexVoiceManager.NightSilence, _voice.Volume);

        Match.Run(MurmexVoiceManager.InitDelay + 0.05);
        _voice.Control!.ExpectText(VoiceMatch.Message("channel/join", new Murmex.Scripts.Voice.ClientHandler.JoinData { channel = "match-1" }));
        Assert.Equal("match-1", _voice.Voice.Chanel);
        Assert.Equal((true, MurmexVoiceManager.NightSilence), (_voice.Voice.Mute, _voice.Volume));
        Match.Server(TcpKeyList.Game.StartDay, "2");
        Assert.Equal(MurmexVoiceManager.DayVolume, _voice.Volume);
    }

    /// <summary>
    /// Back in a running match, the rejoin record's phase decides who speaks and hears once the channel is joined,
    /// as the phase's own start would have: a night lasts through its results, the introduction night is heard.
    /// </summary>
    [Theory]
    [InlineData(RoleGame.Doctor, true, 2, true, true, MurmexVoiceManager.NightSilence)]
    [InlineData(RoleGame.GodFather, false, 2, true, true, MurmexVoiceManager.NightSilence)]
    [InlineData(RoleGame.Nato, true, 2, true, false, MurmexVoiceManager.DayVolume)]
    [InlineData(RoleGame.Admin, true, 2, true, true, MurmexVoiceManager.DayVolume)]
    [InlineData(RoleGame.Doctor, true, 2, false, true, MurmexVoiceManager.DayVolume)]
    [InlineData(RoleGame.Doctor, true, 0, true, true, MurmexVoiceManager.DayVolume)]
    // A record that names no day: nobody is heard until a phase begins.
    [InlineData(RoleGame.Doctor, true, null, false, true, MurmexVoiceManager.NightSilence)]
    public void A_rejoin_speaks_and_hears_by_the_phase_its_record_names(RoleGame role, bool alive, int? day, bool night,
        bool mutedAfter, float volumeAfter)
    {
        // Day and night are read together: for a living Doctor, day 2 with night set gives
        // NightSilence, while day 0 with night set gives DayVolume. Only the own entry carries a
        // role, and a dead player is marked by PlayerState.Kill in the same record.
        _voice = new VoiceMatch();
        _voice.Load(new StartValues()
            .With(new ReBackToGame
            {
                roomName = "room-42",
                day = day,
                night = night,
                UserStates = Enumerable.Range(1, 10).Select(id => new UserState
                {
                    id = id,
                    role = id == MatchHost.Own ? role : null,
                    PlayerState = id == MatchHost.Own && !alive ? PlayerState.Kill : PlayerState.Alive,
                }).ToList(),
            })
            .With(new Player(MatchHost.Own)));
        // Load returns once the voice has started; the record's phase shows in Mute and Volume
        // only after this delay.
        Match.Run(MurmexVoiceManager.InitDelay + 0.05);
        Assert.True(_voice.Manager.IsInitialized);

        Assert.Equal((mutedAfter, volumeAfter), (_voice.Voice.Mute, _voice.Volume));
    }

    [Fact]
    public void A_rejoining_player_joins_the_room_he_comes_back_to()
    {
        _voice = new VoiceMatch();
        _voice.Load(new StartValues()
            .With(new ReBackToGame { roomName = "room-42", UserStates = Enumerable.Range(1, 10).Select(id => new UserState { id = id }).ToList() })
            .With(new Player(MatchHost.Own)));
        Match.Run(MurmexVoiceManager.InitDelay + 0.05);
        // No AssignRole is loaded here, so the channel name must come from the record's roomName.
        _voice.Control!.ExpectText(VoiceMatch.Message("channel/join", new Murmex.Scripts.Voice.ClientHandler.JoinData { channel = "room-42" }));
    }

    [Fact]
    public void A_failing_address_request_is_tried_again_after_growing_delays_not_every_frame()
    {
        // Log sinks can be called from threads other than the test's, hence a concurrent queue.
        // The delays are parsed from the log line, so a change to its wording leaves the queue
        // empty and the wait below fails.
        var delays = new System.Collections.Concurrent.ConcurrentQueue<double>();
        using var sink = Log.AddSink((_, text) =>
        {
            var said = System.Text.RegularExpressions.Regex.Match(text, @"^voice address request failed \(\d+\); trying again in ([\d.,]+) s");
            if (said.Success) delays.Enqueue(double.Parse(said.Groups[1].Value.Replace(",", "."), System.Globalization.CultureInfo.InvariantCulture));
        });
        _voice = new VoiceMatch(addressFailures: 4);
        // Loaded on the match directly, because VoiceMatch.Load would wait until the voice had
        // started and so run past the failures.
        Match.Load(new StartValues()
            .With(new AssignRole { MatchId = "match-1", RoleGame = RoleGame.Doctor })
            .With(new UserAdd { ids = Enumerable.Range(1, 10).ToList() })
            .With(new Player(MatchHost.Own)));

        for (var failures = 1; failures <= 4; failures++)
        {
            Match.PumpUntil(() => delays.Count == failures, $"failure {failures} of the address request");
            var delay = delays.Last();
            // The wait may be up to a fifth longer than DelayAfter, with 0.05 s of slack at each
            // end: a base of 2 s would allow 1.95 to 2.45 s.
            Assert.InRange(delay, Retry.DelayAfter(failures) - 0.05, Retry.DelayAfter(failures) * 1.2 + 0.05);
            // Stops 0.1 s before the announced delay ends, when no new request may have been made,
            // then goes 0.1 s past it. The backend counts requests on its own time, so the next
            // one is pumped for instead of asserted at once.
            Match.Run(delay - 0.1);
            Assert.Equal(failures, _voice.AddressRequests);
            Match.Run(0.2);
            Match.PumpUntil(() => _voice.AddressRequests == failures + 1, $"try {failures + 1} of the address request");
        }
        Match.PumpUntil(() => _voice.Voice.playerHandler != null, "the voice, once the address came");
    }
}
