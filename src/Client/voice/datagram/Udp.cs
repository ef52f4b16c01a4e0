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
/// silent, sends audio while joined and hands received audio to the main thread.
/// </summary>
public sealed class Udp : NetworkBase
{
    public const int Refused = 403;

    private const int JoinRetryMilliseconds = 1000;
    private const double HeartbeatSeconds = 10;
    private const int MaxDatagram = 65536;

    private readonly ThreadManager _threadManager;
    private readonly Scheduler _scheduler;
    private readonly Lifetime _lifetime = new();
    private volatile Socket? _client;
    private volatile string? _id;
    private volatile bool _close;
    private int _heartbeatCount;
    private int _joinRetryRunning;
    private ScheduledCall? _nextHeartbeat;

    /// <param name="connector">The control connection whose sign-ins this path follows; by default the most recent.</param>
    public Udp(string address, int port, Action<DataFrame> onDataReceive, Receiver receiver,
        ThreadManager threadManager, Scheduler scheduler, Connector? connector = null)
    {
        this.onDataReceive = onDataReceive;
        this.address = address;
        this.port = port;
        _threadManager = threadManager;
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

    public override void Close()
    {
        serverEndPoint = null;
        _close = true;
        connected = false;
        _lifetime.Dispose();
        var socket = _client;
        _client = null;
        socket?.Dispose();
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
        _ = ReceiveLoop(socket);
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

    private async Task ReceiveLoop(Socket socket)
    {
        var buffer = new byte[MaxDatagram];
        while (!_close && ReferenceEquals(socket, _client))
        {
            int length;
            try
            {
                length = await socket.ReceiveAsync(buffer, SocketFlags.None);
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
            Process(buffer.AsSpan(0, length));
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
        var frame = new DataFrame(BinaryPrimitives.ReadInt32LittleEndian(datagram), datagram[4..].ToArray());
        _threadManager.ExecuteOnMainThread(() =>
        {
            if (!_close) onDataReceive?.Invoke(frame);
        });
    }
}
