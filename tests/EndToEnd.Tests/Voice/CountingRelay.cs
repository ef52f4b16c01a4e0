using System.Net;
using System.Net.Sockets;

namespace Mafia.EndToEnd.Tests.Voice;

/// <summary>
/// Sits between one client and the voice service's audio port, forwarding both ways, and counts the
/// client's datagrams that are neither keep-alives nor its join.
/// </summary>
internal sealed class CountingRelay : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Func<string?> _token;
    private EndPoint? _client;
    private int _audio;

    public CountingRelay(int servicePort, Func<string?> token)
    {
        _token = token;
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Connect(new IPEndPoint(IPAddress.Loopback, servicePort));
        _ = Forward();
        _ = Backward();
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;
    public int AudioDatagrams => Volatile.Read(ref _audio);

    private async Task Forward()
    {
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                var result = await _front.ReceiveFromAsync(buffer, new IPEndPoint(IPAddress.Any, 0));
                _client = result.RemoteEndPoint;
                var datagram = buffer.AsMemory(0, result.ReceivedBytes);
                if (datagram.Length > 0 && System.Text.Encoding.ASCII.GetString(datagram.Span) != _token())
                    Interlocked.Increment(ref _audio);
                await _back.SendAsync(datagram);
            }
        }
        catch (Exception)
        {
            // Closed with the test; a receive error before that only ends the count.
        }
    }

    private async Task Backward()
    {
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                var length = await _back.ReceiveAsync(buffer);
                if (_client != null) await _front.SendToAsync(buffer.AsMemory(0, length), _client);
            }
        }
        catch (Exception)
        {
            // Closed with the test.
        }
    }

    public void Dispose()
    {
        _front.Dispose();
        _back.Dispose();
    }
}
