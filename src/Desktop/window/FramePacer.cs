using System.Diagnostics;

namespace Mafia.Desktop.Window;

/// <summary>
/// Holds the frame loop to a rate by sleeping out the rest of each frame: no busy-wait, so a frame
/// with nothing to do costs next to nothing. A late frame does not make the next ones hurry.
/// The one owner of the frame rate: raylib's own target stays 0, as its wait spins.
/// </summary>
public sealed class FramePacer(int framesPerSecond)
{
    private long _frameTicks = TicksOf(framesPerSecond);
    private long _next = Stopwatch.GetTimestamp();

    /// <summary>The rate asked for; 0 or less runs frames back to back, as a frame-rate target of 0 means.</summary>
    public int FramesPerSecond
    {
        get => _frameTicks == 0 ? 0 : (int)Math.Round((double)Stopwatch.Frequency / _frameTicks);
        set => _frameTicks = TicksOf(value);
    }

    public void Wait()
    {
        _next += _frameTicks;
        var now = Stopwatch.GetTimestamp();
        if (_next <= now)
        {
            _next = now;
            return;
        }
        Thread.Sleep(TimeSpan.FromSeconds((double)(_next - now) / Stopwatch.Frequency));
    }

    private static long TicksOf(int framesPerSecond) => framesPerSecond > 0 ? Stopwatch.Frequency / framesPerSecond : 0;
}
