namespace Murmex.Scripts.Voice;

/// <summary>
/// One peer's packets on their way to the decoder: put back in the order they were sent, duplicates and packets
/// that come after their turn dropped, and a missing one given up once the packets after it have waited
/// <see cref="WaitSeconds"/>: it is then rebuilt from the next packet's redundancy (Opus in-band FEC) when that one
/// is here, and concealed otherwise. Packets without a sequence number (a peer that sends none) are decoded as
/// they come. Not thread-safe: its owner lets one thread in at a time.
/// </summary>
public sealed class Playout
{
    /// <summary>Packets held at most: a sender further ahead than this has skipped or started over.</summary>
    public const int Window = 16;

    /// <summary>How long a packet that came early waits for the one before it: longer than the reordering of a
    /// jittery link, and well inside the ring's lead.</summary>
    public const double WaitSeconds = 0.06;

    private readonly IOpusDecoder _decoder;
    private readonly DecodedFrames _frames;
    private readonly byte[][] _packets = new byte[Window][];
    private readonly int[] _lengths = new int[Window];
    private readonly double[] _arrived = new double[Window];
    private readonly bool[] _held = new bool[Window];
    private int _heldCount;
    private bool _started;
    private ushort _next;

    public Playout(IOpusDecoder decoder, DecodedFrames frames)
    {
        _decoder = decoder;
        _frames = frames;
        for (var i = 0; i < Window; i++) _packets[i] = new byte[OpusSettings.MaxPacketBytes];
    }

    /// <summary>Whether packets wait for one that is missing.</summary>
    public bool IsHolding => _heldCount > 0;

    public int Late { get; private set; }
    public int Duplicates { get; private set; }
    public int Recovered { get; private set; }
    public int Concealed { get; private set; }

    /// <summary>A packet arrived at <paramref name="now"/>; whatever is then in order is decoded.</summary>
    public void Add(ReadOnlySpan<byte> packet, double now)
    {
        if (!PacketSequence.TryRead(packet, out var sequence))
        {
            Release(double.PositiveInfinity);
            Decode(packet);
            return;
        }
        if (!_started)
        {
            _started = true;
            _next = sequence;
        }
        var ahead = (short)(sequence - _next);
        if (ahead is < 0 and >= -Window)
        {
            Late++;
            return;
        }
        if (ahead is >= Window or < -Window)
        {
            // Far off: the sender skipped or started over. What is held goes out as it is and the numbering
            // starts again from this packet.
            Release(double.PositiveInfinity);
            _next = sequence;
        }
        var slot = sequence % Window;
        if (_held[slot])
        {
            Duplicates++;
            return;
        }
        packet.CopyTo(_packets[slot]);
        _lengths[slot] = packet.Length;
        _arrived[slot] = now;
        _held[slot] = true;
        _heldCount++;
        Release(now);
    }

    /// <summary>Decodes what is in order, and gives up on a missing packet once those after it waited long enough.</summary>
    public void Release(double now)
    {
        while (_heldCount > 0)
        {
            var slot = _next % Window;
            var following = (_next + 1) % Window;
            // Moved on first: a packet the decoder refuses is lost, not tried again.
            if (_held[slot])
            {
                _next++;
                Decode(Take(slot), fec: false);
                continue;
            }
            if (now - OldestArrival() < WaitSeconds) return;
            _next++;
            if (_held[following])
            {
                Recovered++;
                Decode(_packets[following].AsSpan(0, _lengths[following]), fec: true);
            }
            else
            {
                Concealed++;
                Decode(ReadOnlySpan<byte>.Empty, fec: false);
            }
        }
    }

    private ReadOnlySpan<byte> Take(int slot)
    {
        _held[slot] = false;
        _heldCount--;
        return _packets[slot].AsSpan(0, _lengths[slot]);
    }

    private double OldestArrival()
    {
        var oldest = double.PositiveInfinity;
        for (var i = 0; i < Window; i++)
            if (_held[i] && _arrived[i] < oldest) oldest = _arrived[i];
        return oldest;
    }

    private void Decode(ReadOnlySpan<byte> packet, bool fec = false)
    {
        var frame = _frames.NextSlot();
        if (frame == null) return;
        var decoded = fec ? _decoder.DecodeFec(packet, frame) : _decoder.Decode(packet, frame);
        Publish(frame, decoded);
    }

    /// <summary>The rest of a short frame is silence, so it does not replay the tail of an older one.</summary>
    private void Publish(float[] frame, int decoded)
    {
        frame.AsSpan(Math.Clamp(decoded, 0, frame.Length)).Clear();
        _frames.Publish();
    }
}
