using Murmex.Scripts.Network;
using Project.Scripts.Core;

namespace Murmex.Scripts.Voice;

/// <summary>
/// Encodes each captured frame and sends it over the datagram path; received packets go to the
/// <see cref="PlayerHandler"/> on the receiving thread. The encoder and its buffer belong to the capture thread.
/// </summary>
public sealed class NetworkManager
{
    private readonly IOpusEncoder encoder;
    private readonly byte[] outputBuffer;
    private readonly PlayerHandler playerHandler;
    private readonly Receiver receiver;
    private readonly string udpAddress;
    private readonly int udpPort;
    private readonly int frameSize;
    private readonly Scheduler _scheduler;
    private readonly Connector? _connector;
    private NetworkBase? networkBase;
    // Counts the packets sent, so listeners can put them back in order (capture thread).
    private ushort _sequence;

    public NetworkManager(PlayerHandler playerHandler, int frameSize, Receiver receiver, string udpAddress, int port,
        IOpusCodecFactory codecs, Scheduler scheduler, Connector? connector = null)
    {
        _connector = connector;
        this.playerHandler = playerHandler;
        this.frameSize = frameSize;
        this.receiver = receiver;
        this.udpAddress = udpAddress;
        udpPort = port;
        _scheduler = scheduler;
        encoder = codecs.CreateEncoder();
        outputBuffer = new byte[4 * frameSize];
    }

    public NetworkBase? Transport => networkBase;

    /// <summary>Opens the datagram path; received frames are decoded into the peers' outputs.</summary>
    public void Init()
    {
        networkBase = new Udp(udpAddress, udpPort, playerHandler.OnDataReceive, receiver, _scheduler, _connector);
    }

    /// <summary>Capture thread: one frame in, at most one datagram out.</summary>
    public void SendAudioSegment(float[] data)
    {
        // Room is left for the sequence number that goes into the packet's padding.
        var length = encoder.Encode(data.AsSpan(0, Math.Min(frameSize, data.Length)), outputBuffer.AsSpan(0, outputBuffer.Length - PacketSequence.Overhead));
        if (length < 0)
        {
            // Sending what is left in the buffer would replay the previous packet.
            Log.Error($"Voice frame not encoded: opus error {length}");
            return;
        }
        var transport = networkBase;
        if (transport is not { connected: true }) return;
        length = PacketSequence.Tag(outputBuffer, length, _sequence++);
        transport.SendData(outputBuffer.AsSpan(0, length));
    }

    public void Close()
    {
        networkBase?.Close();
    }

    /// <summary>Releases the encoder once the capture thread no longer calls in.</summary>
    public void Release() => encoder.Dispose();
}
