using Project.Scripts.Core;

namespace Murmex.Scripts.Voice;

/// <summary>
/// One peer's playback: decoded segments are written into the ring ahead of the play position, the slot
/// the play position has just left is zeroed, and the source stays silent until <see cref="MinSegCount"/>
/// segments have been fed.
/// </summary>
public sealed class PeerAudioOutput : IDisposable
{
    // Slot numbers seen by the per-frame step. Fed segments are only counted: keeping their numbers in
    // the same map let a slot number shadow a segment number (that segment was lost) and made the map
    // grow for the whole match.
    private readonly Dictionary<int, Status> segments = new();
    private readonly Lifetime _lifetime = new();
    private readonly CircularAudioClip circularAudioClip;
    private int lastIndex = -1;
    private int index;

    public IAudioSource AudioSource { get; }
    public int MinSegCount { get; }

    /// <summary>Segments fed so far, all of them <see cref="Status.Ahead"/>.</summary>
    public int AheadCount { get; private set; }

    /// <summary>The last segment number used by <see cref="Feed"/>.</summary>
    public int Index => index;

    public CircularAudioClip Ring => circularAudioClip;

    public bool IsDisposed => _lifetime.IsDisposed;

    private PeerAudioOutput(CircularAudioClip ring, IAudioSource source, int minSegCount)
    {
        circularAudioClip = ring;
        AudioSource = source;
        MinSegCount = minSegCount == 0 ? ring.SegCount : Math.Clamp(minSegCount, 1, ring.SegCount);
    }

    /// <summary>Builds an output over a ring and a source; its per-frame step runs on <paramref name="scheduler"/>
    /// until <see cref="Dispose"/>.</summary>
    public static PeerAudioOutput New(CircularAudioClip ring, IAudioSource source, int minSegCount, Scheduler scheduler)
    {
        var output = new PeerAudioOutput(ring, source, minSegCount);
        output._lifetime.Own(source);
        source.Loop = true;
        source.Clip = ring.AudioClip;
        scheduler.EveryFrame(_ => output.Update(), output._lifetime);
        var clip = ring.AudioClip;
        Log.Info($"PeerAudioOutput SegCount {ring.SegCount} SegDataLen {ring.SegDataLen} MinSegCount {output.MinSegCount} " +
                 $"channels {clip.Channels} frequency {clip.Frequency} samples {clip.Samples}");
        return output;
    }

    /// <summary>Offers one decoded segment; dropped while the play position is in the slot last written.</summary>
    public void Feed(int frequency, int channelCount, ReadOnlySpan<float> audioSamples)
    {
        if (IsDisposed) return;
        var playSlot = Math.Clamp(PlaySlot(), 0, circularAudioClip.SegCount - 1);
        var lastSlot = circularAudioClip.GetNormalizedIndex(index);
        if (playSlot == lastSlot) return;
        index++;
        AheadCount++;
        circularAudioClip.Write(index, audioSamples);
    }

    /// <summary>Slots from the one being played to the one the next segment goes to; 0 until the first segment
    /// has fixed the numbering. A writer that fell behind the play position shows a lead near the whole ring.</summary>
    public int Lead
    {
        get
        {
            var next = circularAudioClip.GetNormalizedIndex(index + 1);
            if (next < 0) return 0;
            var count = circularAudioClip.SegCount;
            return ((next - PlaySlot()) % count + count) % count;
        }
    }

    /// <summary>The per-frame step: zero the slot just left, then the start rule.</summary>
    internal void Update()
    {
        if (AudioSource.Clip == null) return;
        var p = PlaySlot();
        if (p != lastIndex)
        {
            circularAudioClip.Clear(lastIndex);
            segments.TryAdd(lastIndex, Status.Behind);
            segments.TryAdd(p, Status.Current);
            lastIndex = p;
        }
        if (AheadCount == 0)
        {
            AudioSource.Mute = true;
            return;
        }
        if (AheadCount < MinSegCount) return;
        AudioSource.Mute = false;
        if (!AudioSource.IsPlaying) AudioSource.Play();
    }

    private int PlaySlot()
    {
        var samples = circularAudioClip.AudioClip.Samples;
        return (int)((long)AudioSource.TimeSamples * circularAudioClip.SegCount / samples);
    }

    public void Dispose() => _lifetime.Dispose();

    /// <summary>Builds one output per peer, each with its own ring and source.</summary>
    public sealed class Factory(IPlaybackFacility facility, Scheduler scheduler)
    {
        public int BufferSegCount { get; init; } = 30;
        public int MinSegCount { get; init; } = 20;

        public PeerAudioOutput Create(AudioMixerGroup mixerGroup, int samplingRate, int channelCount, int segmentLength)
        {
            var source = facility.CreateSource(mixerGroup);
            try
            {
                var ring = new CircularAudioClip(facility, samplingRate, channelCount, segmentLength, BufferSegCount);
                return New(ring, source, MinSegCount, scheduler);
            }
            catch
            {
                source.Dispose();
                throw;
            }
        }
    }
}
