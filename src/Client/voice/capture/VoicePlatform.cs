namespace Murmex.Scripts.Voice;

/// <summary>
/// The microphone: delivers single-channel float frames of <see cref="segmentSize"/> samples at
/// <see cref="frequency"/> to <see cref="OnSampleReady"/>, on the capture's own thread. The frame is lent for
/// the call only: its array is filled again with the next frame, so a receiver that keeps samples copies them.
/// </summary>
public abstract class VoicePlatform
{
    protected VoicePlatform(int frequency, int segmentSize, Action<float[]>? onSampleReady)
    {
        this.frequency = frequency;
        this.segmentSize = segmentSize;
        OnSampleReady = onSampleReady;
    }

    public Action<float[]>? OnSampleReady { get; set; }
    public int frequency { get; }
    public int segmentSize { get; }

    /// <summary>Begins delivering frames (main thread).</summary>
    public abstract void Start();

    /// <summary>Ends delivery and releases the capture (main thread).</summary>
    public abstract void Stop();

    /// <summary>Whether captured frames need cleaning: only while they may be sent (main thread).</summary>
    public virtual void SetCleaning(bool on) { }

    /// <summary>16-bit to float into <paramref name="frame"/> (at least as long): ÷ 32767, so −32768 lands just
    /// below −1.</summary>
    public static void ToFloat(ReadOnlySpan<short> samples, Span<float> frame)
    {
        for (var i = 0; i < samples.Length; i++) frame[i] = (float)(samples[i] / 32767.0);
    }
}
