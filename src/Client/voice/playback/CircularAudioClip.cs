namespace Murmex.Scripts.Voice;

/// <summary>
/// A looping clip used as a ring of <see cref="SegCount"/> segments of <see cref="SegDataLen"/> samples.
/// Segment numbers count up from the first one written, which only fixes the numbering.
/// </summary>
public sealed class CircularAudioClip
{
    private readonly float[] _silence;

    public IAudioClip AudioClip { get; }
    public int SegCount { get; }
    public int SegDataLen { get; }
    public int firstIndex { get; private set; } = -1;

    public CircularAudioClip(IPlaybackFacility facility, int frequency, int channels, int segDataLen, int segCount, string name = "clip")
    {
        if (segDataLen <= 0) throw new ArgumentOutOfRangeException(nameof(segDataLen));
        if (segCount <= 0) throw new ArgumentOutOfRangeException(nameof(segCount));
        SegCount = segCount;
        SegDataLen = segDataLen;
        AudioClip = facility.CreateClip(name, segDataLen * segCount, channels, frequency);
        _silence = new float[segDataLen * channels];
    }

    /// <summary>Stores a segment by its number; false for a number before the first or below zero.</summary>
    public bool Write(int absoluteIndex, ReadOnlySpan<float> audioSegment)
    {
        if (absoluteIndex < 0) return false;
        if (firstIndex > absoluteIndex) return false;
        if (firstIndex == -1)
        {
            firstIndex = absoluteIndex;
            return true;
        }
        if (absoluteIndex == firstIndex) return true;
        var slot = (absoluteIndex - firstIndex) % SegCount;
        var length = Math.Min(audioSegment.Length, _silence.Length);
        AudioClip.SetData(audioSegment[..length], slot * SegDataLen);
        return true;
    }

    /// <summary>The slot of a segment number, or −1 for none.</summary>
    public int GetNormalizedIndex(int absoluteIndex)
    {
        if (firstIndex == -1 || absoluteIndex <= firstIndex) return -1;
        return (absoluteIndex - firstIndex) % SegCount;
    }

    /// <summary>Zeroes one slot; an index past the ring is taken as a segment number.</summary>
    public bool Clear(int index)
    {
        if (index < 0) return false;
        if (index >= SegCount)
        {
            index = GetNormalizedIndex(index);
            if (index < 0) return false;
        }
        AudioClip.SetData(_silence, index * SegDataLen);
        return true;
    }
}

public enum Status
{
    Ahead = 0,
    Current = 1,
    Behind = 2,
}
