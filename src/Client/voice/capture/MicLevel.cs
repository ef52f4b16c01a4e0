namespace Murmex.Scripts.Voice;

/// <summary>
/// How loud the local microphone is: every captured frame (muted or not) updates it on the capture thread;
/// the match screen reads it on the main thread to show the player that he is being picked up.
/// </summary>
public sealed class MicLevel
{
    /// <summary>Quieter than this (in dB below full scale) reads as nothing.</summary>
    public const float FloorDecibels = -60;

    private volatile float _level;
    private int _frames;

    /// <summary>The last frame's loudness from 0 (at or under <see cref="FloorDecibels"/>) to 1 (full scale).</summary>
    public float Level => _level;

    /// <summary>Frames captured so far: a count that stands still means no microphone delivers.</summary>
    public int Frames => Volatile.Read(ref _frames);

    /// <summary>Capture thread: one frame.</summary>
    public void Measure(ReadOnlySpan<float> frame)
    {
        double sum = 0;
        foreach (var sample in frame) sum += sample * sample;
        var rms = frame.Length == 0 ? 0 : Math.Sqrt(sum / frame.Length);
        var decibels = rms > 0 ? 20 * Math.Log10(rms) : double.NegativeInfinity;
        _level = (float)Math.Clamp((decibels - FloorDecibels) / -FloorDecibels, 0, 1);
        Interlocked.Increment(ref _frames);
    }
}
