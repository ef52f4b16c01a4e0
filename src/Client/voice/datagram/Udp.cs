using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Project.Scripts.Core;

namespace Murmex.Scripts.Network;

/// <summary>
/// The voice datagram path: joins the audio endpoint with the control channel's token (repeated
/// every second until answered), keeps the path alive and rebuilds it when the service goes
/// silent, sends audio while joined and hands received audio on, straight from its receiving thread.
/// </summary>
public sealed class Udp : NetworkBase
{
    public const int Refused = 403;

    private const int JoinRetryMilliseconds = 1000;
    private const double HeartbeatSeconds = 10;
    private const int MaxDatagram = 65536;

    private readonly Scheduler _scheduler;
    private readonly Lifetime _lifetime = new();
    // One receive buffer: the receiving threads of successive sockets run one after another.
    private readonly byte[] _buffer = new byte[MaxDatagram];
    private volatile Socket? _client;
    private Thread? _receiving;
    private volatile string? _id;
    private volatile bool _close;
    private int _heartbeatCount;
    private int _joinRetryRunning;
    private ScheduledCall? _nextHeartbeat;

    /// <param name="connector">The control connection whose sign-ins this path follows; by default the most recent.</param>
    /// <param name="onDataReceive">Called on the receiving thread; see <see cref="NetworkBase.onDataReceive"/>.</param>
    public Udp(string address, int port, AudioReceived onDataReceive, Receiver receiver,
        Scheduler scheduler, Connector? connector = null)
    {
        this.onDataReceive = onDataReceive;
        this.address = address;
        this.port = port;
        _scheduler = scheduler;
        connector ??= Connector.instance;
        if (connector != null)
        {
            connector.OnDisconnect += ForgetToken;
            _lifetime.Own(() => connector.OnDisconnect -= ForgetToken);
        }
        receiver.Register("auth/sign-in", OnSignIn, _lifetime);
        try
        {
            Init();
        }
        catch
        {
            _lifetime.Dispose();
            throw;
        }
        StartHeartbeat();
    }

    public Socket? client => _client;
    public IPEndPoint? serverEndPoint { get; private set; }

    /// <summary>The token of the last control-channel sign-in.</summary>
    public string? id => _id;

    public bool close => _close;
    public int heartbeatCount => Volatile.Read(ref _heartbeatCount);

    public override void SendData(ReadOnlySpan<byte> data)
    {
        // Audio goes out only on a joined path: the service drops anything else anyway.
        if (!connected || _close) return;
        Send(data);
    }

    /// <summary>Stops everything for good; once it returns, no received audio is handed on any more.</summary>
    public override void Close()
    {
        serverEndPoint = null;
        _close = true;
        connected = false;
        _lifetime.Dispose();
        var socket = _client;
        _client = null;
        socket?.Dispose();
        var receiving = _receiving;
        if (receiving != null && receiving != Thread.CurrentThread) receiving.Join();
    }

    private void ForgetToken()
    {
        _id = null;
        connected = false;
    }

    private void Init()
    {
        var endPoint = new IPEndPoint(Dns.GetHostAddresses(address)[0], port);
        var socket = new Socket(endPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Connect(endPoint);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        serverEndPoint = endPoint;
        _client = socket;
        var previous = _receiving;
        _receiving = new Thread(() => ReceiveLoop(socket, previous)) { IsBackground = true, Name = "voice receive" };
        _receiving.Start();
    }

    private void ReplaceSocket()
    {
        var old = _client;
        _client = null;
        old?.Dispose();
        Init();
    }

    private void OnSignIn(JsonElement data)
    {
        if (_close) return;
        ReplaceSocket();
        // The new socket has a new local port the service has not seen: it must join again.
        connected = false;
        _id = data.GetProperty("token").GetString();
        SendJoinData();
    }

    private void SendJoinData()
    {
        if (connected || _close) return;
        var token = _id;
        if (token == null) return;
        Send(Encoding.ASCII.GetBytes(token));
        if (Interlocked.Exchange(ref _joinRetryRunning, 1) == 0)
            _ = Task.Run(RepeatJoin);
    }

    /// <summary>One worker at a time repeats the join every second until it is answered.</summary>
    private async Task RepeatJoin()
    {
        do
        {
            while (true)
            {
                await Task.Delay(JoinRetryMilliseconds);
                var token = _id;
                if (connected || _close || token == null) break;
                Send(Encoding.ASCII.GetBytes(token));
            }
            Volatile.Write(ref _joinRetryRunning, 0);
        } while (!connected && !_close && _id != null && Interlocked.CompareExchange(ref _joinRetryRunning, 1, 0) == 0);
    }

    private void StartHeartbeat()
    {
        _nextHeartbeat?.Cancel();
        SendHartBit();
    }

    private void SendHartBit()
    {
        _nextHeartbeat = null;
        if (_close) return;
        if (connected)
        {
            Interlocked.Increment(ref _heartbeatCount);
            Send(ReadOnlySpan<byte>.Empty);
        }
        if (Interlocked.CompareExchange(ref _heartbeatCount, 0, 0) > 1)
        {
            Interlocked.Exchange(ref _heartbeatCount, 0);
            try
            {
                Reconnect();
            }
            catch (Exception error)
            {
                // The path stays down until the next sign-in answer brings a fresh start.
                Log.Error("Voice datagram rebuild failed", error);
            }
            return;
        }
        _nextHeartbeat = _scheduler.After(HeartbeatSeconds, SendHartBit, _lifetime);
    }

    private void Reconnect()
    {
        if (_close) return;
        connected = false;
        ReplaceSocket();
        SendJoinData();
        StartHeartbeat();
    }

    private void Send(ReadOnlySpan<byte> datagram)
    {
        try
        {
            _client?.Send(datagram);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
            // Lost like any datagram.
        }
    }

    /// <summary>Receives until its socket is replaced or closed. It begins once the previous socket's loop has
    /// ended, so received audio is handed on by one thread at a time and in order.</summary>
    private void ReceiveLoop(Socket socket, Thread? previous)
    {
        previous?.Join();
        while (!_close && ReferenceEquals(socket, _client))
        {
            int length;
            try
            {
                length = socket.Receive(_buffer, SocketFlags.None);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException error)
            {
                if (_close || !ReferenceEquals(socket, _client)) return;
                // An unreachable service shows up here; keep listening.
                Log.Error("Voice datagram receive failed", error);
                continue;
            }
            if (_close || !ReferenceEquals(socket, _client)) return;
            Process(_buffer.AsSpan(0, length));
        }
    }

    private void Process(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length == 0)
        {
            Interlocked.Exchange(ref _heartbeatCount, 0);
            return;
        }
        if (!connected && datagram.Length == 4)
        {
            connected = BinaryPrimitives.ReadInt32LittleEndian(datagram) != Refused;
            return;
        }
        if (datagram.Length < 4)
        {
            Log.Error($"Voice datagram of {datagram.Length} bytes dropped");
            return;
        }
        onDataReceive?.Invoke(BinaryPrimitives.ReadInt32LittleEndian(datagram), datagram[4..]);
    }
}
