using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Project.Scripts.Core;

namespace Murmex.Scripts.Network;

/// <summary>
/// The voice control connection: connects and signs in, retries every second, reads the
/// length-prefixed frames of the service and hands them to the main thread, and keeps a
/// heartbeat that reconnects a link that stopped answering.
/// </summary>
public sealed class Connector : IDisposable
{
    public const int DefaultPort = AppSettings.DefaultVoiceManagerPort;

    /// <summary>The service never sends a message this large; a bigger prefix is a broken stream.</summary>
    public const int MaxFrameLength = 1 << 20;

    private const double RetrySeconds = 1;
    private const double HeartbeatSeconds = 10;
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    private readonly Receiver _receiver;
    private readonly ThreadManager _threadManager;
    private readonly Scheduler _scheduler;
    private readonly Session? _session;
    private readonly Lifetime _lifetime = new();
    private TcpClient? _client;
    private ScheduledCall? _retry;

    /// <summary>The most recently created connector; <see cref="Sender"/> and the datagram path use it.</summary>
    public static Connector? instance { get; private set; }

    public string serverAddress { get; private set; }
    public int serverPort { get; private set; }
    public Stream? Stream { get; private set; }
    public bool startConnected { get; private set; }
    public int heartbeatCount { get; private set; }

    /// <summary>Called on the main thread whenever the connection is taken down.</summary>
    public event Action? OnDisconnect;

    /// <param name="session">Its secret is the sign-in's data, so the service knows the account; without one the data is "".</param>
    public Connector(Receiver receiver, ThreadManager threadManager, Scheduler scheduler,
        string serverAddress = "127.0.0.1", int serverPort = DefaultPort, Session? session = null)
    {
        _receiver = receiver;
        _session = session;
        _threadManager = threadManager;
        _scheduler = scheduler;
        this.serverAddress = serverAddress;
        this.serverPort = serverPort;
        instance = this;
        _receiver.Register("heartbeat", _ => heartbeatCount--, _lifetime);
        SendHartBit();
    }

    public void SetServerData(string serverAddress, int serverPort)
    {
        this.serverAddress = serverAddress;
        this.serverPort = serverPort;
    }

    /// <summary>One synchronous attempt; a failure schedules the next one a second later.</summary>
    public void Connect()
    {
        if (_lifetime.IsDisposed) return;
        _retry?.Cancel();
        _retry = null;
        CloseClient();
        try
        {
            var address = Dns.GetHostAddresses(serverAddress)[0];
            var client = new TcpClient(address.AddressFamily) { NoDelay = true };
            _client = client;
            if (!client.ConnectAsync(address, serverPort).Wait(ConnectTimeout))
                throw new TimeoutException($"connecting to {address}:{serverPort}");
            var stream = client.GetStream();
            Stream = stream;
            if (client.Connected)
            {
                startConnected = true;
                Sender.Write(stream, "auth/sign-in", _session?.Token ?? "");
                _ = ReadLoop(stream);
                return;
            }
        }
        catch (Exception)
        {
            // Refused, unresolvable or timed out: the retry below tries again.
        }
        CloseClient();
        _retry = _scheduler.After(RetrySeconds, Connect, _lifetime);
    }

    /// <summary>Takes the connection down and tells every <see cref="OnDisconnect"/> subscriber.</summary>
    public void Disconnect()
    {
        CloseClient();
        if (OnDisconnect == null) return;
        foreach (var callback in OnDisconnect.GetInvocationList().Cast<Action>())
        {
            try { callback(); }
            catch (Exception error) { Log.Error("Voice disconnect callback failed", error); }
        }
    }

    public void Reconnect()
    {
        if (_lifetime.IsDisposed) return;
        try
        {
            Disconnect();
            Connect();
        }
        catch (Exception)
        {
            // A failed reconnect is retried by the heartbeat.
        }
    }

    public bool IsConnect() => _client?.Connected == true;

    public void Dispose()
    {
        if (_lifetime.IsDisposed) return;
        _lifetime.Dispose();
        CloseClient();
        if (instance == this) instance = null;
    }

    private void CloseClient()
    {
        var stream = Stream;
        var client = _client;
        Stream = null;
        _client = null;
        startConnected = false;
        try { stream?.Close(); } catch (IOException) { }
        client?.Dispose();
    }

    private void SendHartBit()
    {
        if (!startConnected)
        {
            heartbeatCount = 0;
        }
        else
        {
            heartbeatCount++;
            if (IsConnect()) Sender.Write(Stream, "heartbeat", "");
            if (heartbeatCount > 2)
            {
                Log.Info("Reconnect");
                Reconnect();
                heartbeatCount = 0;
            }
        }
        _scheduler.After(HeartbeatSeconds, SendHartBit, _lifetime);
    }

    /// <summary>Reads frames until the stream ends or breaks; recovery is the heartbeat's job.</summary>
    private async Task ReadLoop(Stream stream)
    {
        var header = new byte[4];
        try
        {
            while (true)
            {
                if (await stream.ReadAtLeastAsync(header, 4, throwOnEndOfStream: false) < 4) return;
                var length = BinaryPrimitives.ReadInt32LittleEndian(header);
                if (length <= 0) return;
                if (length > MaxFrameLength)
                {
                    Log.Error($"Voice frame of {length} bytes refused");
                    return;
                }
                var body = new byte[length];
                if (await stream.ReadAtLeastAsync(body, length, throwOnEndOfStream: false) < length) return;
                var text = Encoding.UTF8.GetString(body);
                _threadManager.ExecuteOnMainThread(() =>
                {
                    if (!_lifetime.IsDisposed) _receiver.ReceiveData(text);
                });
            }
        }
        catch (Exception error)
        {
            // Closing the stream ourselves ends the loop with an error that is no news.
            if (ReferenceEquals(stream, Stream)) Log.Error("Voice read failed", error);
        }
    }
}
