using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Project.Scripts.Game;

/// <summary>
/// Whether the local microphone picks the player up, and how loudly: the capture delivers frames whether
/// or not the player may speak, so frames that stop arriving mean there is no microphone. Main thread.
/// </summary>
public sealed class LocalMicrophone
{
    /// <summary>A capture that delivered nothing for this long has no device behind it.</summary>
    public const double SilentDeviceSeconds = 1;

    private readonly IClock _clock;
    private MicLevel? _level;
    private int _lastFrames;
    private double _lastFrameAt = double.NegativeInfinity;

    public LocalMicrophone(Scheduler scheduler, Lifetime owner)
    {
        _clock = scheduler.Clock;
        scheduler.EveryFrame(_ => Watch(), owner);
    }

    /// <summary>The voice's capture from now on; until then nothing is picked up.</summary>
    public void Follow(MicLevel level) => _level = level;

    /// <summary>True while the capture delivers frames.</summary>
    public bool IsPickedUp => _clock.Now - _lastFrameAt <= SilentDeviceSeconds;

    /// <summary>The loudness of the last frame, 0 to 1; 0 without a microphone.</summary>
    public float Level => IsPickedUp ? _level?.Level ?? 0 : 0;

    private void Watch()
    {
        if (_level == null) return;
        var frames = _level.Frames;
        if (frames == _lastFrames) return;
        _lastFrames = frames;
        _lastFrameAt = _clock.Now;
    }
}
