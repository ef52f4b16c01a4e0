using Murmex.Scripts.Voice;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;
using Voice = Murmex.Scripts.Voice.Voice;

namespace Project.Scripts.Game;

/// <summary>
/// Ties the voice chat to the match: asks the backend where the voice service is, starts the voice
/// with it, joins the match's channel half a second later and from then on opens and closes the
/// microphone and sets the loudness of all peers by the phase.
/// </summary>
public sealed class MurmexVoiceManager : IInitializable
{
    public const double InitDelay = 0.5;
    public const float DayVolume = 10, NightSilence = -80;

    private readonly Voice voice;
    private readonly AudioMixerGroup audioMixer;
    private readonly AssignRole? assignRole;
    private readonly ReBackToGame? reBackToGame;
    private readonly SignalBus signalBus;
    private readonly UserRoleManager _userRoleManager;
    private readonly PlayerCard.Manager _manager;
    private readonly IGameMasterMute _muteVoice;
    private readonly IVoiceSetting modal;
    private readonly BackendApi _api;
    private readonly Scheduler _scheduler;
    private readonly Lifetime _owner;
    private readonly Retry _retry;

    public MurmexVoiceManager(Voice voice, AudioMixerGroup audioMixer, AssignRole? assignRole, ReBackToGame? reBackToGame,
        SignalBus signalBus, UserRoleManager userRoleManager, PlayerCard.Manager manager,
        IGameMasterMute muteVoice, IVoiceSetting modal, BackendApi api, Scheduler scheduler, Lifetime owner)
    {
        this.voice = voice;
        this.audioMixer = audioMixer;
        this.assignRole = assignRole;
        this.reBackToGame = reBackToGame;
        this.signalBus = signalBus;
        _userRoleManager = userRoleManager;
        _manager = manager;
        _muteVoice = muteVoice;
        this.modal = modal;
        _api = api;
        _scheduler = scheduler;
        _owner = owner;
        _retry = new Retry(scheduler, owner, "voice address request");
    }

    /// <summary>Raised once the voice runs (its address arrived and it was started).</summary>
    public event Action? Started;

    /// <summary>True from the moment the match's channel is joined and the signals are followed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The channel this match speaks in: the match id, or for a rejoin the room's name.</summary>
    public string? Chanel => assignRole is { } assign ? assign.MatchId : reBackToGame?.roomName;

    /// <summary>The match screen started: ask where the voice service is.</summary>
    public void Initialize() => RequestAddress();

    private void RequestAddress() => _api.GetMurmexAddress(_owner, OnAddress, (_, _) => _retry.Again(RequestAddress));

    private void OnAddress(MurmexAddress address)
    {
        _retry.Succeeded();
        if (address.tcp.address is not { } tcp || address.udp.address is not { } udp)
        {
            Log.Error("Voice address without a host: no voice in this match");
            return;
        }
        voice.Init(tcp, address.tcp.port, address.udp.port, udp);
        _scheduler.After(InitDelay, Init, _owner);
        voice.Mute = true;
        Started?.Invoke();
    }

    public void Init()
    {
        if (Chanel is { } chanel) voice.JoinChanel(chanel);
        signalBus.Subscribe<MuteVoice>(_owner, Callback);
        signalBus.Subscribe<StartDay>(_owner, _ =>
        {
            voice.Mute = true;
            audioMixer.SetFloat(AudioMixerGroup.VolumeParameter, DayVolume);
        });
        signalBus.Subscribe<StartNight>(_owner, OnStartNight);
        IsInitialized = true;
    }

    /// <summary>The own turn opens (false) and closes (true) the microphone, and so does the game master's mute.</summary>
    public void Callback(MuteVoice muteVoice) => voice.Mute = muteVoice.mute;

    // By the time a night starts the game master's mute of the day has been cleared: its owner subscribed first.
    private void OnStartNight(StartNight night)
    {
        if (night.introduction) return;
        var role = _userRoleManager.GetRole();
        if (role.IsMafia() && _manager.UserAlive())
        {
            if (!_muteVoice.IsMute() && modal.IsVoiceOn()) voice.Mute = false;
            return;
        }
        voice.Mute = true;
        if (role != RoleGame.Admin) audioMixer.SetFloat(AudioMixerGroup.VolumeParameter, NightSilence);
    }
}
