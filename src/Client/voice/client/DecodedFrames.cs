namespace Murmex.Scripts.Voice;

/// <summary>
/// Decoded frames of one peer on their way from the receiving thread (the only writer) to the main thread (the
/// only reader), in order, without a lock: each side moves only its own counter, and a slot is written again only
/// after the reader has let it go. Holds more frames than a playback ring, so whatever a ring could still play
/// waits here through a stalled frame loop; a writer that finds it full drops the frame.
/// </summary>
public sealed class DecodedFrames
{
    private readonly float[][] _slots;
    // Frames written so far (receiving thread) and read so far (main thread).
    private long _written;
    private long _read;
    private int _dropped;

    public DecodedFrames(int capacity, int frameSize)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        _slots = new float[capacity][];
        for (var i = 0; i < capacity; i++) _slots[i] = new float[frameSize];
    }

    /// <summary>Frames dropped because the reader fell a whole queue behind.</summary>
    public int Dropped => Volatile.Read(ref _dropped);

    /// <summary>Writer: the slot of the next frame, or null when the queue is full (the frame is then counted as
    /// dropped). Nothing is handed on until <see cref="Publish"/>.</summary>
    public float[]? NextSlot()
    {
        if (_written - Volatile.Read(ref _read) < _slots.Length) return _slots[_written % _slots.Length];
        Interlocked.Increment(ref _dropped);
        return null;
    }

    /// <summary>Writer: hands the frame written into <see cref="NextSlot"/> on.</summary>
    public void Publish() => Volatile.Write(ref _written, _written + 1);

    /// <summary>Reader: the oldest frame not yet released, lent until <see cref="Release"/>.</summary>
    public bool TryPeek(out float[] frame)
    {
        if (_read == Volatile.Read(ref _written))
        {
            frame = null!;
            return false;
        }
        frame = _slots[_read % _slots.Length];
        return true;
    }

    /// <summary>Reader: done with the frame of <see cref="TryPeek"/>; its slot may be written again.</summary>
    public void Release() => Volatile.Write(ref _read, _read + 1);
}
