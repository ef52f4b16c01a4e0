using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Project.Scripts.Game;

/// <summary>
/// Whether the local microphone picks the player up, and how loudly: the capture delivers frames whether
/// or not the player may speak, so frames that stop arriving mean there is no microphone. Also whether what
/// it picks up reaches the voice service, and whether the game master has closed it. Main thread.
/// </summary>
public sealed class LocalMicrophone
{
    /// <summary>A capture that delivered nothing for this long has no device behind it.</summary>
    public const double SilentDeviceSeconds = 1;

    /// <summary>How long the player is told that his voice reaches the others again.</summary>
    public const double BackShownSeconds = 3;

    private readonly IClock _clock;
    private MicLevel? _level;
    private int _lastFrames;
    private double _lastFrameAt = double.NegativeInfinity;
    private Func<bool>? _reaching;
    private Func<bool>? _mutedByGameMaster;
    private bool _lost;
    private double _backAt = double.NegativeInfinity;

    public LocalMicrophone(Scheduler scheduler, Lifetime owner)
    {
        _clock = scheduler.Clock;
        scheduler.EveryFrame(_ => Watch(), owner);
    }

    /// <summary>The voice's capture from now on; until then nothing is picked up.</summary>
    public void Follow(MicLevel level) => _level = level;

    /// <summary>Whether the voice's links to the service are up; told to the player as they go and come.</summary>
    public void FollowLink(Func<bool> reaching) => _reaching = reaching;

    /// <summary>Whether the game master's mute holds the microphone closed right now.</summary>
    public void FollowMute(Func<bool> mutedByGameMaster) => _mutedByGameMaster = mutedByGameMaster;

    /// <summary>True while the capture delivers frames.</summary>
    public bool IsPickedUp => _clock.Now - _lastFrameAt <= SilentDeviceSeconds;

    /// <summary>False while the voice is not connected to the service: what he says reaches nobody.</summary>
    public bool IsReaching { get; private set; } = true;

    /// <summary>True for a few seconds after the voice came back from an outage.</summary>
    public bool IsBack => IsReaching && _clock.Now - _backAt < BackShownSeconds;

    /// <summary>True while the game master's mute holds the microphone closed.</summary>
    public bool IsMutedByGameMaster => _mutedByGameMaster?.Invoke() == true;

    /// <summary>The loudness of the last frame, 0 to 1; 0 without a microphone and while the game master's mute holds.</summary>
    public float Level => IsPickedUp && !IsMutedByGameMaster ? _level?.Level ?? 0 : 0;

    private void Watch()
    {
        WatchLink();
        if (_level == null) return;
        var frames = _level.Frames;
        if (frames == _lastFrames) return;
        _lastFrames = frames;
        _lastFrameAt = _clock.Now;
    }

    private void WatchLink()
    {
        var reaching = _reaching?.Invoke() ?? true;
        if (reaching == IsReaching) return;
        IsReaching = reaching;
        if (!reaching)
        {
            _lost = true;
            Log.Info("Voice not reaching the service");
        }
        else if (_lost)
        {
            _backAt = _clock.Now;
            Log.Info("Voice reaching the service again");
        }
    }
}
