using Client.Tests.Net;
using Client.Tests.Voice;
using Murmex.Scripts.Network;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Model;

namespace Client.Tests.Match;

/// <summary>
/// The match screen headless with its voice: a loopback backend that tells where the voice service is
/// (after <see cref="AddressFailures"/> failed answers), a scripted control peer standing in for the service,
/// memory devices for microphone and playback, and the manual clock of <see cref="MatchHost"/>.
/// </summary>
internal sealed class VoiceMatch : IDisposable
{
    private readonly ScriptedControlPeer _control = new();
    private readonly ScriptedAudioPeer _audio = new();
    private int _addressRequests;

    public VoiceMatch(int addressFailures = 0)
    {
        AddressFailures = addressFailures;
        Match = new MatchHost(backend: Answer);
        Match.Host.App.Services.Bind(Devices.Devices);
    }

    public MatchHost Match { get; }
    public MemoryVoiceDevices Devices { get; } = new();
    public int AddressFailures { get; }
    public int AddressRequests => Volatile.Read(ref _addressRequests);
    public ScriptedControlPeer.Connection? Control { get; private set; }

    public Murmex.Scripts.Voice.Voice Voice => Match.Screen.Get<Murmex.Scripts.Voice.Voice>();
    public MurmexVoiceManager Manager => Match.Screen.Get<MurmexVoiceManager>();
    public float Volume => Match.Screen.Get<AudioMixerGroup>().Volume;

    /// <summary>Loads the match and waits until the voice runs; the channel is joined <see cref="MurmexVoiceManager.InitDelay"/> later.</summary>
    public void Load(StartValues values)
    {
        Match.Load(values);
        Match.PumpUntil(() => Voice.playerHandler != null, "the voice started with the backend's address");
        Control = _control.Accept();
        Control.ExpectText(Message("auth/sign-in", ""));
    }

    public void LoadMatch(RoleGame role) =>
        Load(new StartValues()
            .With(new AssignRole { MatchId = "match-1", RoleGame = role })
            .With(new UserAdd { ids = Enumerable.Range(1, 10).ToList() })
            .With(new Project.Scripts.Model.Player(MatchHost.Own)));

    /// <summary>The game master's mute, composed with the screen (before the voice follows the signals).</summary>
    public GameMasterMute? Mute { get; private set; }

    /// <summary>Loads the match with the game master's mute and the voice setting, and runs until the channel is
    /// joined and the phase signals are followed.</summary>
    public void Joined(RoleGame role, bool voiceOn = true)
    {
        LoadMatch(role);
        var screen = Match.Screen;
        Mute = screen.Bind<IGameMasterMute>(new GameMasterMute(screen.Signals, screen.Lifetime)) as GameMasterMute;
        screen.Bind<IVoiceSetting>(new VoiceSetting(voiceOn));
        Match.Run(MurmexVoiceManager.InitDelay + 0.05);
        Control!.ExpectText(Message("channel/join", new ClientHandler.JoinData { channel = "match-1" }));
    }

    public static string Message(string route, object? data) => WireJson.Encode(new MessageModel { route = route, data = data });

    private LoopbackHttpServer.Answer? Answer(LoopbackHttpServer.Request request)
    {
        var target = request.Target.TrimStart('/');
        if (target.StartsWith("GetPlayersById?", StringComparison.Ordinal))
            return LoopbackHttpServer.Answer.Text(200, WireJson.Encode(Enumerable.Range(1, 10).Select(MatchHost.Player).ToList()));
        if (target != "GetMurmexAddress/GetMurmexAddress") return LoopbackHttpServer.Answer.Text(404, "");
        if (Interlocked.Increment(ref _addressRequests) <= AddressFailures) return LoopbackHttpServer.Answer.Text(500, "");
        return LoopbackHttpServer.Answer.Text(200, WireJson.Encode(new MurmexAddress
        {
            tcp = new Address { address = "127.0.0.1", port = _control.Port },
            udp = new Address { address = "127.0.0.1", port = _audio.Port },
        }));
    }

    public void Dispose()
    {
        Match.Dispose();
        _control.Dispose();
        _audio.Dispose();
    }
}

/// <summary>The game master's mute as its owner keeps it: set by his "MuteUser", cleared when any night starts.</summary>
internal sealed class GameMasterMute : IGameMasterMute
{
    private bool _mute;

    public GameMasterMute(SignalBus signals, Lifetime owner) => signals.Subscribe<StartNight>(owner, _ => _mute = false);

    public void MuteUser(SignalBus signals)
    {
        _mute = true;
        signals.Fire(new MuteVoice(true));
    }

    public bool IsMute() => _mute;
}

internal sealed class VoiceSetting(bool on) : IVoiceSetting
{
    public bool IsVoiceOn() => on;
}
