using Project.Scripts.Core;

namespace Murmex.Scripts.Voice;

/// <summary>
/// One peer of the voice channel: his packets put in order and decoded (<see cref="Playout"/>) on the receiving
/// thread, the frames they decoded, and his playback output, fed from them on the main thread.
/// </summary>
public sealed class Player : IDisposable
{
    /// <summary>Decoded frames a peer may have waiting for the main thread: more than a playback ring holds.</summary>
    public const int WaitingFrames = 32;

    private const int Idle = 0, Decoding = 1, Retired = 2;

    // Who may touch the decoder and the playout: the receiving thread with a packet, the main thread giving up on
    // a missing one, and whichever side comes last after the peer left (main thread) releases the decoder, so a
    // packet being decoded never meets a released decoder.
    private int _decoder = Idle;
    private readonly Playout _playout;

    public Player(int id, IOpusDecoder decoder, PeerAudioOutput audioOutput, int frameSize)
    {
        this.id = id;
        this.decoder = decoder;
        this.audioOutput = audioOutput;
        Frames = new DecodedFrames(WaitingFrames, frameSize);
        _playout = new Playout(decoder, Frames);
    }

    public int id { get; }
    public IOpusDecoder decoder { get; }
    public PeerAudioOutput audioOutput { get; set; }
    public DecodedFrames Frames { get; }

    /// <summary>What the playout did with this peer's packets; read it only once he is quiet.</summary>
    public Playout Playout => _playout;

    /// <summary>Segments his output waits for before it plays; more once his packets came too late (main thread).</summary>
    public int StartSegments { get; set; } = PlayerHandler.MinSegCount;

    /// <summary>Packets of this peer fed to his output so far (main thread).</summary>
    public int Decoded { get; set; }

    /// <summary>When the last packet of this peer was fed (main-thread clock).</summary>
    public double LastPacketAt { get; set; }

    /// <summary>Receiving thread: one packet, arrived at <paramref name="now"/>; what is then in order is decoded into
    /// the waiting frames. Dropped after the peer left.</summary>
    public void Decode(ReadOnlySpan<byte> packet, double now)
    {
        // The main thread holds the playout for a moment at most: wait for it rather than lose the packet.
        var spin = new SpinWait();
        while (true)
        {
            var state = Interlocked.CompareExchange(ref _decoder, Decoding, Idle);
            if (state == Idle) break;
            if (state == Retired) return;
            spin.SpinOnce();
        }
        Run(packet, now, add: true);
    }

    /// <summary>Main thread, every frame: a missing packet whose followers waited long enough is given up, so they
    /// play on. Skipped while the receiving thread is in (it does the same after its packet).</summary>
    public void Release(double now)
    {
        // Read without the receiving thread's consent: a stale answer only moves the work to the next frame.
        if (!_playout.IsHolding) return;
        if (Interlocked.CompareExchange(ref _decoder, Decoding, Idle) != Idle) return;
        Run(ReadOnlySpan<byte>.Empty, now, add: false);
    }

    private void Run(ReadOnlySpan<byte> packet, double now, bool add)
    {
        try
        {
            if (add) _playout.Add(packet, now);
            else _playout.Release(now);
        }
        catch (Exception error)
        {
            Log.Error($"Voice packet of {id} dropped", error);
        }
        finally
        {
            if (Interlocked.CompareExchange(ref _decoder, Idle, Decoding) == Retired) decoder.Dispose();
        }
    }

    /// <summary>Main thread: the peer left. The decoder goes now, or as soon as the packet in hand is decoded.</summary>
    public void Dispose()
    {
        audioOutput.Dispose();
        if (Interlocked.Exchange(ref _decoder, Retired) == Idle) decoder.Dispose();
    }
}
