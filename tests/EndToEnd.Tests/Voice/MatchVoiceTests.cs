using System.Diagnostics;
using Mafia.Server.Data;
using Mafia.Server.Stack;
using Mafia.Server.Voice;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Game.GameState.StartTurn;
using Project.Scripts.Model;

namespace Mafia.EndToEnd.Tests.Voice;

/// <summary>
/// Players talk through a match by its rules: real clients on the local stack (backend and voice service),
/// the speaker's microphone the PulseAudio null sink's monitor, each listener's playback rendered and
/// compared with what was said. Where what arrives lies in the recording varies with the playback ring,
/// so it is found by cross-correlation.
/// </summary>
[Collection(VoiceDevicesCollection.Name)]
public sealed class MatchVoiceTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private const string MatchId = "match-voice";
    private const double Silent = 0.002;

    private readonly string _folder = Directory.CreateTempSubdirectory("match-voice-").FullName;
    private readonly List<MatchVoiceClient> _clients = new();
    private RunningStack _stack = null!;
    private List<int> _players = null!;
    private Speech _speech = null!;

    public async Task InitializeAsync()
    {
        _stack = await LocalStack.StartAsync(StackOptions.ForTests(Path.Combine(_folder, "mafia.db")));
        _players = Enumerable.Range(1, 10).Select(i => _stack.Data.Accounts.Create(new NewAccount { Name = "بازیکن " + i }).Id).ToList();
        // As the game server does when the match starts: all ten play, alive, and by day everybody hears everybody
        // (these clients follow the night rule themselves; the service's own night rule has its tests in the stack).
        _stack.Context.VoiceRules.Set(MatchId, new VoiceRule(night: false,
            _players.ToDictionary(id => id, _ => new VoiceRule.Voicer(Alive: true, Mafia: false, GameMaster: false, Muted: false))));
        _speech = new Speech("salaam, this is player one speaking on the voice channel of the match");
    }

    public async Task DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        _speech.Dispose();
        await _stack.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [PulseFact]
    public void A_is_heard_by_B_only_in_A_s_own_talk_turn()
    {
        using var sink = Log.AddSink((level, text) => output.WriteLine(level + " " + text));
        var a = Join(0, RoleGame.Doctor, speaks: true);
        var b = Join(1, RoleGame.Detective, speaks: false);
        InChannel(2);
        Everyone(TcpKeyList.Game.StartDay, "1");

        Turn(b);
        Assert.True(a.Voice.Mute, "A listens in B's turn");
        Say();
        Assert.True(Loudness(b.Heard) < Silent, $"B heard A outside A's turn: {Loudness(b.Heard):F4}");

        Turn(a);
        Assert.False(a.Voice.Mute, "A speaks in his own turn");
        Say();
        Heard(b, "B in A's turn");

        a.Host.FindOpen<YourTurnModal>()!.SkipTurn();
        Frames(0);
        Assert.True(a.Voice.Mute, "A's microphone closes with his turn");
    }

    [PulseFact]
    public void At_night_the_mafia_hear_each_other_a_citizen_hears_nothing_and_the_day_gives_him_back_his_hearing()
    {
        using var sink = Log.AddSink((level, text) => output.WriteLine(level + " " + text));
        var godfather = Join(0, RoleGame.GodFather, speaks: true);
        var mafia = Join(1, RoleGame.Mafia, speaks: false);
        var citizen = Join(2, RoleGame.Doctor, speaks: false);
        InChannel(3);

        Everyone(TcpKeyList.Game.StartNight);
        Assert.False(godfather.Voice.Mute, "the godfather speaks at night");
        Assert.False(mafia.Voice.Mute, "the other mafia member speaks at night");
        Assert.Equal(-80, citizen.Volume);
        Say();
        Heard(mafia, "the mafia member at night");
        Assert.True(Loudness(citizen.Heard) < Silent, $"the citizen heard the night: {Loudness(citizen.Heard):F4}");

        Everyone(TcpKeyList.Game.StartDay, "2");
        Assert.Equal(10, citizen.Volume);
        Assert.True(godfather.Voice.Mute && mafia.Voice.Mute, "the day closes the night's microphones");
        Turn(godfather);
        Say();
        Heard(citizen, "the citizen in the godfather's turn by day");
    }

    private MatchVoiceClient Join(int seat, RoleGame role, bool speaks)
    {
        var client = new MatchVoiceClient(_stack, MatchId, _players[seat], role, _players, speaks);
        _clients.Add(client);
        return client;
    }

    /// <summary>Every client in the match's channel, hearing the <paramref name="count"/> − 1 others, and the
    /// speaker's microphone delivering.</summary>
    private void InChannel(int count) => Run(() =>
        _clients.All(c => c.Voice.Chanel == MatchId && c.Peers == count - 1 && c.Host.Screen.Get<Project.Scripts.Game.PlayerCard.Manager>().IsBuilt)
        && _clients[0].Microphone.Frames > 5, "everyone in the match's voice channel");

    private void Everyone(string key, string payload = "")
    {
        foreach (var client in _clients) client.Server(key, payload);
        Frames(0);
    }

    /// <summary>The talk turn of <paramref name="speaker"/>, past its five-second announcement.</summary>
    private void Turn(MatchVoiceClient speaker)
    {
        foreach (var client in _clients) client.Server(TcpKeyList.Game.StartTurn, new StartTurn { time = 60, id = speaker.Id });
        Frames(0);
        Frames(Creator.AnnouncementTime + 0.1);
        Frames(0);
        Assert.NotNull(speaker.Host.FindOpen<YourTurnModal>());
    }

    /// <summary>The sentence played into the sink, and a moment after it for the playback ring and the sound server.</summary>
    private void Say()
    {
        foreach (var client in _clients) client.Forget();
        using var player = _speech.PlayIntoSink();
        Run(() => player.HasExited, "the sentence", _speech.Seconds + 10);
        var end = DateTime.UtcNow.AddSeconds(2.5);
        Run(() => DateTime.UtcNow > end, "the tail of the sentence");
    }

    private void Heard(MatchVoiceClient listener, string who)
    {
        var (lag, envelope, waveform) = Correlation.Find(_speech.Samples, listener.Heard, 48000 * 6);
        output.WriteLine($"{who}: lag {lag / 48.0:F0} ms, envelope {envelope:F2}, waveform {waveform:F2}");
        Assert.True(envelope > 0.6, $"{who}: envelope correlation {envelope:F2}");
    }

    private static double Loudness(float[] heard) =>
        heard.Length == 0 ? 0 : Math.Sqrt(heard.Select(x => (double)x * x).Average());

    /// <summary>One frame of every client, their clocks <paramref name="seconds"/> on.</summary>
    private void Frames(double seconds)
    {
        foreach (var client in _clients) client.Frame(seconds);
    }

    /// <summary>Frames on the wall clock until <paramref name="condition"/> holds.</summary>
    private void Run(Func<bool> condition, string what, double timeout = 20)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeout) throw new TimeoutException($"Timed out waiting for {what}");
            Thread.Sleep(2);
            var now = watch.Elapsed.TotalSeconds;
            Frames(now - last);
            last = now;
        }
    }
}
