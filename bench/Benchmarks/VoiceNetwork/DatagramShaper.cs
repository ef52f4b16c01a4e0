/*
 * Relays UDP between each client and the service through a pair of sockets, so that loss and delay
 * can be applied in between. A receiving thread per socket draws the fate of a datagram and queues
 * it by due time; one sending thread takes the earliest entry and passes it on through the
 * opposite socket. The queue object is also the lock and the wake-up signal among a relay's three
 * threads. Client must be called for an index before its byte counters are read, because that call
 * creates the relay.
 */
using System.Net;
using System.Net.Sockets;

namespace Mafia.Benchmarks.VoiceNetwork;

/// <summary>
/// Where the kernel has no netem: one relay per client on loopback between it and the service's audio port,
/// delaying, jittering and losing datagrams each way as netem would (delay uniform in 0 … 2 × jitter, so
/// datagrams overtake each other; loss drawn per datagram). The control links go to the service unshaped.
/// </summary>
internal sealed class DatagramShaper : INetworkShaper
{
    private const int IpAndUdpHeaders = 28;

    private readonly List<Relay> _relays = new();
    /// <summary>
    /// The pair is immutable and replaced by one reference write, so a receiving thread never
    /// combines the loss of one setting with the jitter of another.
    /// </summary>
    private volatile Shaping _shaping = new(0, 0);
    private IPEndPoint? _service;

    private sealed record Shaping(double Loss, int Jitter);

    public IPAddress ServiceListensOn => IPAddress.Loopback;

    public (string? Space, string Host, int Tcp, int Udp) Client(int index, int tcpPort, int udpPort)
    {
        // Relays look this up per datagram through their owner, so the latest call sets the
        // destination for all of them.
        _service = new IPEndPoint(IPAddress.Loopback, udpPort);
        while (_relays.Count <= index) _relays.Add(new Relay(this));
        // The TCP port passes through unchanged, while the UDP port becomes the relay's own; null
        // means no network namespace.
        return (null, "127.0.0.1", tcpPort, _relays[index].Port);
    }

    public void Shape(double lossPercent, int jitterMs) => _shaping = new Shaping(lossPercent, jitterMs);

    public long Sent(int index) => Interlocked.Read(ref _relays[index].FromClient);

    public long Received(int index) => Interlocked.Read(ref _relays[index].ToClient);

    public void Dispose()
    {
        foreach (var relay in _relays) relay.Dispose();
    }

    private sealed class Relay : IDisposable
    {
        private readonly DatagramShaper _owner;
        private readonly Socket _facingClient = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly Socket _facingService = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        /// <summary>
        /// Ordered by due time in seconds on _clock, not by arrival.
        /// </summary>
        private readonly PriorityQueue<(Socket From, byte[] Datagram, EndPoint To), double> _due = new();
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
        private readonly Random _random = new(7);
        private readonly Thread[] _threads;
        private volatile bool _stopping;
        private EndPoint? _client;
        public long FromClient, ToClient;

        public Relay(DatagramShaper owner)
        {
            _owner = owner;
            _facingClient.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _facingService.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _threads = [new Thread(() => Receive(_facingClient, true)), new Thread(() => Receive(_facingService, false)), new Thread(Send)];
            foreach (var thread in _threads)
            {
                thread.IsBackground = true;
                thread.Start();
            }
        }

        public int Port => ((IPEndPoint)_facingClient.LocalEndPoint!).Port;

        private void Receive(Socket socket, bool fromClient)
        {
            var buffer = new byte[65536];
            while (!_stopping)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int length;
                try { length = socket.ReceiveFrom(buffer, ref from); }
                catch (SocketException) { continue; }
                catch (ObjectDisposedException) { return; }
                if (fromClient)
                {
                    // Replies go to whichever address sent last; until a first datagram arrives,
                    // those from the service are dropped.
                    _client = from;
                    // Counted before the loss draw, so lost datagrams still count as sent.
                    Interlocked.Add(ref FromClient, length + IpAndUdpHeaders);
                }
                var shaping = _owner._shaping;
                lock (_due)
                {
                    // Both receiving threads share _random, which is not thread-safe, so the draws
                    // stay inside the lock.
                    if (_random.NextDouble() * 100 < shaping.Loss) continue;
                    // With a jitter of 20 ms and a draw of 0.75 this gives 0.03 s; the mean equals
                    // the jitter.
                    var delay = shaping.Jitter * 2 * _random.NextDouble() / 1000;
                    EndPoint? to = fromClient ? _owner._service : _client;
                    if (to == null) continue;
                    // The slice copies the bytes, which the next receive would otherwise
                    // overwrite.
                    _due.Enqueue((fromClient ? _facingService : _facingClient, buffer[..length], to), _clock.Elapsed.TotalSeconds + delay);
                    Monitor.Pulse(_due);
                }
            }
        }

        private void Send()
        {
            while (!_stopping)
            {
                (Socket From, byte[] Datagram, EndPoint To) next;
                lock (_due)
                {
                    if (!_due.TryPeek(out next, out var at))
                    {
                        Monitor.Wait(_due, 100);
                        continue;
                    }
                    var wait = at - _clock.Elapsed.TotalSeconds;
                    if (wait > 0)
                    {
                        // Waiting releases the lock, and a pulse ends it early, so the loop peeks
                        // again in case an earlier datagram came in. The 0.1 s cap lets it notice
                        // _stopping.
                        Monitor.Wait(_due, TimeSpan.FromSeconds(Math.Min(wait, 0.1)));
                        continue;
                    }
                    _due.Dequeue();
                }
                try { next.From.SendTo(next.Datagram, next.To); }
                catch (SocketException) { }
                if (next.From == _facingClient) Interlocked.Add(ref ToClient, next.Datagram.Length + IpAndUdpHeaders);
            }
        }

        public void Dispose()
        {
            // Set before the sockets close, so that a receive failing on a closed socket ends its
            // loop instead of retrying.
            _stopping = true;
            _facingClient.Dispose();
            _facingService.Dispose();
            lock (_due) Monitor.PulseAll(_due);
            foreach (var thread in _threads) thread.Join(1000);
        }
    }
}
