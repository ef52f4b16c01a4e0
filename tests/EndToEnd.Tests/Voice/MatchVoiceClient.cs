using Mafia.Desktop.Audio;
using Mafia.Server.Stack;
using Mafia.Testing;
using Murmex.Scripts.Voice;
using Project.Scripts.Composition;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Model;

namespace Mafia.EndToEnd.Tests.Voice;

/// <summary>
/// One player's client in a match on the local stack: the composed match screen with its voice, the game
/// server's messages handed to its receiver as the server would send them, its playback on a loopback
/// device that the test renders at the pace of the wall clock, and the given microphone.
/// </summary>
internal sealed class MatchVoiceClient : IDisposable
{
    private readonly DesktopVoiceAudio? _devices;
    private readonly Listener _listener;

    /// <param name="speaks">Records from the default microphone (the null sink's monitor); otherwise it has none.</param>
    public MatchVoiceClient(RunningStack stack, string matchId, int id, RoleGame role, IReadOnlyList<int> players, bool speaks)
    {
        Id = id;
        Host = new HeadlessHost(new AppSettings { Backend = new Uri(stack.BackendUrl), GamePort = 9 });
        IVoiceCapturePlatform capture;
        if (speaks)
        {
            _devices = new DesktopVoiceAudio(OpenAlPlayback.OpenLoopback(new EchoReference()));
            Playback = _devices.Playback;
            capture = Microphone = new CountingCapture(_devices, Playback);
        }
        else
        {
            Playback = OpenAlPlayback.OpenLoopback();
            capture = Microphone = new CountingCapture(null, Playback);
        }
        _listener = new Listener(Playback);
        Host.App.Services.Bind(new VoiceDevices(new PlatformVoice(capture), new OpusCodecFactory(), Playback, Playback,
            new DisplaySettings(Host.Platform.Display)));
        ClientOnStack.SignIn(Host, stack.Data, id, "بازیکن");
        Host.Load(GameScreen.Name, new StartValues()
            .With(new AssignRole { MatchId = matchId, RoleGame = role })
            .With(new UserAdd { ids = players.ToList() })
            .With(new Project.Scripts.Model.Player(id)));
    }

    public int Id { get; }
    public HeadlessHost Host { get; }
    public OpenAlPlayback Playback { get; }
    public CountingCapture Microphone { get; }
    public Murmex.Scripts.Voice.Voice Voice => Host.Screen.Get<Murmex.Scripts.Voice.Voice>();
    public float Volume => Host.Screen.Get<AudioMixerGroup>().Volume;
    public int Peers => Voice.playerHandler?.Peers.Count ?? 0;

    /// <summary>What came out of the playback since the last <see cref="Forget"/>.</summary>
    public float[] Heard => _listener.Heard;

    public void Forget() => _listener.Forget();

    /// <summary>A game-server block, handled in the next frame.</summary>
    public void Server(string key, string payload = "") =>
        Host.App.Services.Get<OnlineGame.Socket.Receiver>().ReceiveData(key + "&" + payload);

    public void Server<T>(string key, T record) => Server(key, WireJson.Encode(record));

    /// <summary>One frame <paramref name="seconds"/> on, then the playback rendered up to the wall clock.</summary>
    public void Frame(double seconds)
    {
        Host.Frame(seconds);
        _listener.Listen();
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_devices != null) _devices.Dispose();
        else Playback.Dispose();
    }
}
