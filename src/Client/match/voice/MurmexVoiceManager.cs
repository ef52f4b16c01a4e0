using Murmex.Scripts.Voice;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;
using Voice = Murmex.Scripts.Voice.Voice;
using Player = Project.Scripts.Model.Player;

namespace Project.Scripts.Game;

/// <summary>
/// Ties the voice chat to the match: asks the backend where the voice service is, starts the voice
/// with it, joins the match's channel half a second later and from then on opens and closes the
/// microphone and sets the loudness of all peers by the phase. The phase is followed from the screen's
/// start (a rejoin starts from the one its record names), so that one begun before the channel is
/// joined still counts; until it is known nobody is heard.
/// </summary>
public sealed class MurmexVoiceManager : IInitializable
{
    public const double InitDelay = 0.5;
    public const float DayVolume = 10, NightSilence = -80;

    private enum Phase { Unknown, Day, Night }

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
    private readonly Player _player;
    private Phase _phase;

    public MurmexVoiceManager(Voice voice, AudioMixerGroup audioMixer, AssignRole? assignRole, ReBackToGame? reBackToGame,
        SignalBus signalBus, UserRoleManager userRoleManager, PlayerCard.Manager manager,
        IGameMasterMute muteVoice, IVoiceSetting modal, BackendApi api, Player player, Scheduler scheduler, Lifetime owner)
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
        _player = player;
        _phase = StartingPhase(assignRole, reBackToGame);
    }

    /// <summary>
    /// A new match opens with its role reveal and introduction day; a rejoin where its record says (its
    /// night lasting to the next day, the introduction night heard like a day); a record that names no day, not yet.
    /// </summary>
    private static Phase StartingPhase(AssignRole? assignRole, ReBackToGame? reBack) =>
        assignRole != null ? Phase.Day
        : reBack?.day is not { } day ? Phase.Unknown
        : reBack.Value.night && day > 0 ? Phase.Night
        : Phase.Day;

    /// <summary>Raised once the voice runs (its address arrived and it was started).</summary>
    public event Action? Started;

    /// <summary>True from the moment the match's channel is joined and the signals are followed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The channel this match speaks in: the match id, or for a rejoin the room's name.</summary>
    public string? Chanel => assignRole is { } assign ? assign.MatchId : reBackToGame?.roomName;

    /// <summary>The match screen started: follow the phase and ask where the voice service is.</summary>
    public void Initialize()
    {
        // Nobody is heard before the phase says so, but the game master hears the table day and night.
        audioMixer.SetFloat(AudioMixerGroup.VolumeParameter, _userRoleManager.GetRole() == RoleGame.Admin ? DayVolume : NightSilence);
        signalBus.Subscribe<StartDay>(_owner, _ => Enter(Phase.Day));
        signalBus.Subscribe<StartNight>(_owner, night =>
        {
            if (!night.introduction) Enter(Phase.Night, nightStarts: true);
        });
        RequestAddress();
    }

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
        IsInitialized = true;
        Apply(opening: true);
    }

    /// <summary>The own turn opens (false) and closes (true) the microphone, and so does the game master's mute.</summary>
    public void Callback(MuteVoice muteVoice) => voice.Mute = muteVoice.mute;

    private void Enter(Phase phase, bool nightStarts = false)
    {
        var opening = _phase == Phase.Unknown;
        _phase = phase;
        if (IsInitialized) Apply(opening, nightStarts);
    }

    /// <param name="opening">The first phase this screen follows: the mixer is still closed from the start.</param>
    private void Apply(bool opening, bool nightStarts = false)
    {
        switch (_phase)
        {
            case Phase.Day:
                voice.Mute = true;
                audioMixer.SetFloat(AudioMixerGroup.VolumeParameter, DayVolume);
                break;
            case Phase.Night:
                NightRule(opening, nightStarts);
                break;
            default:
                voice.Mute = true;
                break;
        }
    }

    /// <summary>
    /// The night: the living mafia talk (unless the voice setting is off or the game master muted them),
    /// the game master listens, everybody else is silent and hears nothing. A night's start lifts the
    /// game master's mute of the day, whichever of the two hears of it first.
    /// </summary>
    private void NightRule(bool opening, bool nightStarts)
    {
        var role = _userRoleManager.GetRole();
        if (role.IsMafia() && OwnAlive())
        {
            if ((nightStarts || !_muteVoice.IsMute()) && modal.IsVoiceOn()) voice.Mute = false;
            // The fellows hear each other; by day's end they already do, but not on a screen opened at night.
            if (opening) audioMixer.SetFloat(AudioMixerGroup.VolumeParameter, DayVolume);
            return;
        }
        voice.Mute = true;
        if (role != RoleGame.Admin) audioMixer.SetFloat(AudioMixerGroup.VolumeParameter, NightSilence);
    }

    /// <summary>Before the roster has its players (a rejoin's first moments), the rejoin record says whether he is alive.</summary>
    private bool OwnAlive() => _manager.IsBuilt
        ? _manager.UserAlive()
        : reBackToGame?.UserStates?.Where(s => s.id == _player.id).Select(s => (PlayerState?)s.PlayerState).FirstOrDefault() is null or PlayerState.Alive;
}
