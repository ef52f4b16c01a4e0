using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Project.Scripts.Core;

namespace Murmex.Scripts.Network;

/// <summary>
/// The voice control connection: connects and signs in, retries by the client's retry rule, reads the
/// length-prefixed frames of the service and hands them to the main thread, reconnects as soon as
/// the service closes the link, and keeps a heartbeat that reconnects a link that stopped answering.
/// </summary>
public sealed class Connector : IDisposable
{
    public const int DefaultPort = AppSettings.DefaultVoiceManagerPort;

    /// <summary>The service never sends a message this large; a bigger prefix is a broken stream.</summary>
    public const int MaxFrameLength = 1 << 20;

    private const double HeartbeatSeconds = 10;
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    private readonly Receiver _receiver;
    private readonly ThreadManager _threadManager;
    private readonly Scheduler _scheduler;
    private readonly Session? _session;
    private readonly Lifetime _lifetime = new();
    private readonly Retry _retry;
    private TcpClient? _client;
    // Whether the current link was answered its sign-in: one that was is worth reconnecting at once when it
    // closes; one that closes before that counts as a failed attempt.
    private bool _signedIn;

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
        _retry = new Retry(scheduler, _lifetime, "voice control connection");
        _receiver.Register("heartbeat", _ => heartbeatCount--, _lifetime);
        _receiver.Register("auth/sign-in", _ =>
        {
            _signedIn = true;
            _retry.Succeeded();
        }, _lifetime);
        SendHartBit();
    }

    public void SetServerData(string serverAddress, int serverPort)
    {
        this.serverAddress = serverAddress;
        this.serverPort = serverPort;
    }

    /// <summary>One synchronous attempt; a failure schedules the next one by the retry rule.</summary>
    public void Connect()
    {
        if (_lifetime.IsDisposed) return;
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
        _retry.Again(RetryConnect);
    }

    // A try that comes due after the link came up another way leaves it alone.
    private void RetryConnect()
    {
        if (!startConnected) Connect();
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
        _signedIn = false;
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

    /// <summary>Reads frames until the stream ends or breaks, then has the main thread reconnect.</summary>
    private async Task ReadLoop(Stream stream)
    {
        try
        {
            await ReadFrames(stream);
        }
        finally
        {
            _threadManager.ExecuteOnMainThread(() => OnLinkClosed(stream));
        }
    }

    /// <summary>
    /// Main thread: the service closed the link (or sent what ends it). The player must hear of it now, not
    /// when three heartbeats have gone unanswered: the link is taken down and opened again, at once if it had
    /// signed in, otherwise by the retry rule. A link we closed ourselves is no news.
    /// </summary>
    private void OnLinkClosed(Stream stream)
    {
        if (_lifetime.IsDisposed || !ReferenceEquals(stream, Stream)) return;
        var signedIn = _signedIn;
        Log.Info("Voice link closed");
        Disconnect();
        if (signedIn) Connect();
        else _retry.Again(RetryConnect);
    }

    private async Task ReadFrames(Stream stream)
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
