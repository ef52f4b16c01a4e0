using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Project.Scripts.Core;

namespace Mafia.Server.Voice;

/// <summary>
/// The audio endpoint: answers token joins, echoes keep-alives, and relays each audio datagram
/// to the other members of the sender's channel whom the match's rule lets hear it, with the sender's
/// voice user id in front.
/// Datagrams from an address that has not joined are dropped.
/// </summary>
/// <param name="rules">The matches' voice rules every datagram is relayed by; null relays to the whole channel.</param>
internal sealed class AudioRelay(IPEndPoint endPoint, VoiceRegistry registry, VoiceRules? rules)
{
    public const int Accepted = 200;
    public const int Refused = 403;

    /// <summary>The client's encoder never makes a packet larger than this.</summary>
    public const int MaxAudioPacket = 7680;

    private const int HeaderLength = 4;

    private readonly Socket _socket = new(endPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
    private readonly ThrottledLog _drops = new("Voice relay");
    private readonly byte[] _accepted = Answer(Accepted);
    private readonly byte[] _refused = Answer(Refused);

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    public void Bind()
    {
        _socket.ReceiveBufferSize = 1 << 20;
        _socket.Bind(endPoint);
    }

    /// <summary>Releases the port of a relay that never ran.</summary>
    public void Close() => _socket.Dispose();

    /// <summary>
    /// Relays on a thread of its own: a blocking receive wakes sooner than an awaited one, and
    /// stopping closes the socket under it.
    /// </summary>
    public Task RunAsync(CancellationToken stop)
    {
        var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var registration = stop.Register(_socket.Dispose);
        var thread = new Thread(() =>
        {
            try
            {
                Relay();
            }
            finally
            {
                registration.Dispose();
                _socket.Dispose();
                finished.SetResult();
            }
        }) { IsBackground = true, Name = "voice relay" };
        thread.Start();
        return finished.Task;
    }

    private void Relay()
    {
        // The payload lands after room for the id, so a relay needs no copy.
        var buffer = new byte[HeaderLength + 65536];
        var from = new SocketAddress(endPoint.AddressFamily);
        while (true)
        {
            int length;
            try
            {
                length = _socket.ReceiveFrom(buffer.AsSpan(HeaderLength), SocketFlags.None, from);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException error)
            {
                if (error.SocketErrorCode is SocketError.OperationAborted or SocketError.Interrupted or SocketError.Shutdown) return;
                _drops.Report(error.SocketErrorCode.ToString());
                continue;
            }
            Process(buffer, length, from);
        }
    }

    private void Process(byte[] buffer, int length, SocketAddress from)
    {
        var datagram = buffer.AsSpan(HeaderLength, length);
        var member = registry.FindByAudio(from);
        if (length == VoiceRegistry.TokenLength && TryJoin(datagram, from, member)) return;
        if (member == null)
        {
            _drops.Report("address has not joined");
            return;
        }
        if (length == 0)
        {
            SendTo(ReadOnlySpan<byte>.Empty, from);
            return;
        }
        if (length > MaxAudioPacket)
        {
            _drops.Report($"{length}-byte datagram");
            return;
        }
        var channel = member.Channel;
        if (channel == null) return;
        // With the proof on, the match's rule of this moment says who hears the sender, if anyone.
        VoiceRule? rule = null;
        var speaker = member.Account ?? 0;
        if (rules != null && (member.Account == null || (rule = rules.For(channel.Name)) == null || !rule.MaySpeak(speaker))) return;
        BinaryPrimitives.WriteInt32LittleEndian(buffer, member.UserId);
        var relayed = buffer.AsSpan(0, HeaderLength + length);
        foreach (var other in channel.Members)
        {
            var address = other.AudioAddress;
            if (other == member || address == null) continue;
            if (rule != null && (other.Account is not { } listener || !rule.MayHear(speaker, listener))) continue;
            SendTo(relayed, address);
        }
    }

    /// <summary>
    /// A token-sized datagram: a join when it names a token. A joined address repeating its own
    /// join is answered again instead of being relayed as audio.
    /// </summary>
    private bool TryJoin(ReadOnlySpan<byte> datagram, SocketAddress from, VoiceMember? sender)
    {
        if (sender?.Token is { } own && Encoding.ASCII.GetByteCount(own) == datagram.Length && MatchesAscii(datagram, own))
        {
            SendTo(_accepted, from);
            return true;
        }
        foreach (var b in datagram)
            if (b is < (byte)'0' or > (byte)'z') return RefuseStranger(from);
        var joined = registry.BindAudio(Encoding.ASCII.GetString(datagram), from);
        if (joined == null) return RefuseStranger(from);
        SendTo(_accepted, from);
        return true;
    }

    /// <summary>
    /// A failed join is answered unless the address belongs to a member, whose token-sized datagram is audio.
    /// The binding is read again: the member found before may have been removed meanwhile, and the removal
    /// that took its token unbound its address too.
    /// </summary>
    private bool RefuseStranger(SocketAddress from) => registry.FindByAudio(from) == null && Refuse(from);

    private bool Refuse(SocketAddress from)
    {
        SendTo(_refused, from);
        return true;
    }

    private void SendTo(ReadOnlySpan<byte> datagram, SocketAddress to)
    {
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, to);
        }
        catch (SocketException error)
        {
            _drops.Report("send " + error.SocketErrorCode);
        }
    }

    private static bool MatchesAscii(ReadOnlySpan<byte> datagram, string text)
    {
        for (var i = 0; i < datagram.Length; i++)
            if (datagram[i] != text[i]) return false;
        return true;
    }

    private static byte[] Answer(int value)
    {
        var answer = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(answer, value);
        return answer;
    }
}
