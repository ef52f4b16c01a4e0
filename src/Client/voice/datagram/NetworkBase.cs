namespace Murmex.Scripts.Network;

/// <summary>One received audio payload: the speaking peer's voice user id and the packet after it, lent for the
/// call only (the receive buffer is reused for the next datagram).</summary>
public delegate void AudioReceived(int id, ReadOnlySpan<byte> packet);

/// <summary>The datagram path the voice client sends its packets over and receives peers' packets from.</summary>
public abstract class NetworkBase
{
    private volatile bool _connected;

    /// <summary>Called on the receiving thread for every received audio payload, in arrival order, one at a time.</summary>
    public AudioReceived? onDataReceive { get; protected set; }

    /// <summary>True once the service accepted the join; written by I/O threads, read by the capture thread.</summary>
    public bool connected
    {
        get => _connected;
        protected set => _connected = value;
    }

    public string address { get; protected set; } = "";
    public int port { get; protected set; }

    /// <summary>Sends one audio packet as one datagram, without waiting; failures are not reported.</summary>
    public abstract void SendData(ReadOnlySpan<byte> data);

    /// <summary>Stops everything for good.</summary>
    public abstract void Close();
}
