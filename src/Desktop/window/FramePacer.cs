using System.Diagnostics;

namespace Mafia.Desktop.Window;

/// <summary>
/// Holds the frame loop to a rate by sleeping out the rest of each frame: no busy-wait, so a frame
/// with nothing to do costs next to nothing. A late frame does not make the next ones hurry.
/// </summary>
public sealed class FramePacer(int framesPerSecond)
{
    private readonly long _frameTicks = Stopwatch.Frequency / framesPerSecond;
    private long _next = Stopwatch.GetTimestamp();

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
}
