using System.Net;
using System.Net.Sockets;
using System.Text;
using Project.Scripts.Core;

namespace OnlineGame.Socket;

/// <summary>
/// The one game-server connection of the process: opens the socket, runs the reading loop and
/// tells its subscribers, on the main thread, when a connection came up, failed or ended. The same
/// object, with its <see cref="Receiver"/> and <see cref="Sender"/>, serves every connection.
/// </summary>
public sealed class Connector : IDisposable
{
    public const int BlockSize = BlockFormat.Size;

    private readonly string _host;
    private readonly int _port;
    private readonly ThreadManager _threadManager;
    private readonly Session? _session;
    private TcpClient? _client;
    private Link? _link;
    private bool _connecting;
    private bool _disposed;

    /// <param name="session">Proved on every connection (<see cref="SessionProof"/>); null for a link that proves nothing.</param>
    public Connector(string host, int port, ThreadManager threadManager, Session? session = null)
    {
        _host = host;
        _port = port;
        _threadManager = threadManager;
        _session = session;
        Receiver = new Receiver(threadManager);
        Sender = new Sender(this);
        OnConnected = new NotificationList(nameof(OnConnected));
        OnConnectFail = new NotificationList(nameof(OnConnectFail));
        OnDisconnectCallBack = new NotificationList(nameof(OnDisconnectCallBack));
        if (session == null) return;
        session.Started += () => SessionProof.Prove(this, session);
        Receiver.Register(_lifetime, SessionProof.RefusedKey, _ => session.Refuse());
    }

    private readonly Lifetime _lifetime = new();

    public Receiver Receiver { get; }
    public Sender Sender { get; }

    /// <summary>A connection was just established.</summary>
    public NotificationList OnConnected { get; }
    /// <summary>A connection attempt failed.</summary>
    public NotificationList OnConnectFail { get; }
    /// <summary>An established connection ended; called once per connection.</summary>
    public NotificationList OnDisconnectCallBack { get; }

    /// <summary>The byte stream of the current connection, if any.</summary>
    public NetworkStream? Stream => _link?.Stream;

    public bool IsConnect() => _client != null && _link is { IsClosed: false } && _client.Connected;

    public bool CheckConnection() => IsConnect();

    /// <summary>An attempt is running; <see cref="Connect"/> does nothing meanwhile.</summary>
    public bool IsConnecting => _connecting;

    /// <summary>
    /// Starts one connection attempt unless connected or already trying. Resolution and connect run
    /// off the main thread; the outcome is notified on it.
    /// </summary>
    public void Connect()
    {
        if (_disposed || _connecting || IsConnect()) return;
        _connecting = true;
        _ = Task.Run(Attempt);
    }

    /// <summary>Ends the current link (a link speaks for the one account it named first); the watcher connects anew.</summary>
    public void Drop() => _link?.Close();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _lifetime.Dispose();
        _link?.Close();
        _link = null;
        _client = null;
    }

    private async Task Attempt()
    {
        TcpClient? client = null;
        try
        {
            var addresses = await Dns.GetHostAddressesAsync(_host).ConfigureAwait(false);
            if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
            var address = IPAddress.Parse(addresses[0].ToString());
            client = new TcpClient(address.AddressFamily) { NoDelay = true };
            KeepAlive.Apply(client.Client);
            await client.ConnectAsync(address, _port).ConfigureAwait(false);
            var stream = client.GetStream();
            var connected = client;
            _threadManager.ExecuteOnMainThread(() => Connected(connected, stream));
        }
        catch (Exception error)
        {
            client?.Dispose();
            _threadManager.ExecuteOnMainThread(() => Failed(error));
        }
    }

    private void Connected(TcpClient client, NetworkStream stream)
    {
        _connecting = false;
        var link = new Link(client, stream);
        if (_disposed)
        {
            link.Close();
            return;
        }
        _client = client;
        _link = link;
        _ = Task.Run(() => ReadLoop(link));
        // The proof goes first, before any subscriber names the account.
        if (_session != null) SessionProof.Prove(this, _session);
        OnConnected.Notify();
    }

    private void Failed(Exception error)
    {
        _connecting = false;
        Log.Error($"Connecting to the game server {_host}:{_port} failed", error);
        if (!_disposed) OnConnectFail.Notify();
    }

    // One read outstanding at a time, into one fresh 1024-byte buffer per block. TCP may hand a
    // block over in pieces, so a block is complete only when all 1024 bytes are in; a stream that
    // ends inside a block ends the connection and the piece is dropped.
    private async Task ReadLoop(Link link)
    {
        while (true)
        {
            var buffer = new byte[BlockSize];
            var filled = 0;
            while (filled < BlockSize)
            {
                int read;
                try { read = await link.Stream.ReadAsync(buffer.AsMemory(filled)).ConfigureAwait(false); }
                catch (Exception) { read = 0; }
                if (read <= 0) break;
                filled += read;
            }
            if (filled < BlockSize) break;
            Receiver.ReceiveData(Encoding.UTF8.GetString(buffer));
        }
        _threadManager.ExecuteOnMainThread(() => Ended(link));
        link.Close();
    }

    private void Ended(Link link)
    {
        if (_link != link) return;
        _link = null;
        _client = null;
        if (!_disposed) OnDisconnectCallBack.Notify();
    }

    private sealed class Link(TcpClient client, NetworkStream stream)
    {
        private int _closed;

        public NetworkStream Stream { get; } = stream;

        public bool IsClosed => Volatile.Read(ref _closed) != 0;

        /// <summary>Closes the stream and the client once, ignoring errors.</summary>
        public void Close()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            try { Stream.Dispose(); } catch (Exception) { }
            try { client.Dispose(); } catch (Exception) { }
        }
    }
}
