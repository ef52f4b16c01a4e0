using System.Diagnostics;

namespace Mafia.Desktop.Audio;

/// <summary>
/// What the speakers play, on one 48 kHz timeline shared by playback and capture, so the echo canceller
/// gets the far-end signal that belongs to each microphone chunk. Playback adds what it queues at the
/// time it will sound; capture takes (and clears) the stretch that was playing while it recorded.
/// </summary>
public sealed class EchoReference
{
    public const int Frequency = 48000;
    private const int Length = 2 * Frequency;
    private readonly float[] _ring = new float[Length];
    private readonly object _gate = new();

    /// <summary>How far a stream's own sample count may drift from the clock before it is placed anew:
    /// the canceller needs a steady delay, so the per-chunk jitter of the clock estimate is not followed.</summary>
    public const int ReanchorSamples = 1440;

    /// <summary>Keeps a stream's chunks back to back on the timeline, following the clock only when it drifts.</summary>
    public static long Place(ref long next, long estimate, int length)
    {
        if (next == 0 || Math.Abs(estimate - next) > ReanchorSamples) next = estimate;
        var at = next;
        next += length;
        return at;
    }

    /// <summary>Now, in samples of the shared timeline.</summary>
    public static long Now => (long)(Stopwatch.GetTimestamp() * (double)Frequency / Stopwatch.Frequency);

    public void Add(long start, ReadOnlySpan<float> samples, float gain)
    {
        lock (_gate)
        {
            var now = Now;
            for (var i = 0; i < samples.Length; i++)
            {
                var at = start + i;
                if (at < now - Length / 4 || at > now + Length / 2) continue;
                _ring[(int)(at % Length)] += samples[i] * gain;
            }
        }
    }

    /// <summary>Copies the stretch from <paramref name="start"/> as 16-bit samples and clears it.</summary>
    public void Take(long start, Span<short> destination)
    {
        lock (_gate)
        {
            for (var i = 0; i < destination.Length; i++)
            {
                var slot = (int)((start + i) % Length);
                destination[i] = (short)Math.Clamp(_ring[slot] * 32767f, short.MinValue, short.MaxValue);
                _ring[slot] = 0;
            }
        }
    }

    public void Clear()
    {
        lock (_gate) Array.Clear(_ring);
    }
}
