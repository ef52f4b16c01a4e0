using System.Net.Sockets;
using System.Text.Json;
using System.Threading.Channels;
using Mafia.Server.Net;
using Project.Scripts.Core;

namespace Mafia.Server.Voice;

/// <summary>
/// One client's control connection: reads its undelimited JSON messages, answers sign-in and
/// heartbeat, moves it between channels, and writes length-prefixed frames through a queue so
/// other connections never wait on a slow reader.
/// </summary>
internal sealed class ControlConnection
{
    /// <summary>Client messages are a few dozen bytes; anything near this is not one of ours.</summary>
    public const int MaxMessageBytes = 16 * 1024;

    /// <summary>The longest message kept before sign-in: a sign-in is a few dozen bytes.</summary>
    public const int UnsignedMessageBytes = 1024;

    /// <summary>What a link may send in all before it signs in; more is a flood, and the link is dropped.</summary>
    public const int UnsignedBytesLimit = 64 * 1024;

    /// <summary>Broken or oversized messages a link may send; each costs a parse, so a stream of them drops the link.</summary>
    public const int BrokenMessagesLimit = 1000;

    private const int QueuedFramesLimit = 1024;
    private static readonly byte[] HeartbeatAnswer = ControlFrame.Encode("heartbeat", "");

    private readonly Socket _socket;
    private readonly VoiceRegistry _registry;
    private readonly LinkLimits _limits;
    private readonly ThrottledLines _complaints;
    private readonly ThrottledLines _drops;
    private readonly LinkSlot _slot;
    private readonly VoiceProof? _proof;
    private readonly Channel<byte[]> _outgoing = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(QueuedFramesLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly JsonObjectSplitter _splitter = new(UnsignedMessageBytes);
    private VoiceMember? _member;
    private long _unsignedBytes;
    private long _brokenMessages;
    private volatile bool _closed;

    /// <param name="complaints">The throttled lines of this link's address.</param>
    /// <param name="drops">Lines about dropped links, shared by all links.</param>
    /// <param name="slot">The link's place in the listener's count: it has spoken once a whole message came.</param>
    /// <param name="proof">The sessions and match rules sign-ins and joins are checked against; null takes them on trust.</param>
    public ControlConnection(Socket socket, VoiceRegistry registry, LinkLimits limits, ThrottledLines complaints, ThrottledLines drops, LinkSlot slot,
        VoiceProof? proof = null)
    {
        _proof = proof;
        _socket = socket;
        _registry = registry;
        _limits = limits;
        _complaints = complaints;
        _drops = drops;
        _slot = slot;
        _socket.NoDelay = true;
    }

    /// <summary>Queues a frame; a client that stopped reading is dropped rather than buffered without end.</summary>
    public void Send(byte[] frame)
    {
        if (_closed || _outgoing.Writer.TryWrite(frame)) return;
        _drops.Error("Voice control client does not read; dropping it");
        Abort();
    }

    public void Abort()
    {
        _closed = true;
        _outgoing.Writer.TryComplete();
        try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception error) when (error is SocketException or ObjectDisposedException) { }
        _socket.Dispose();
    }

    public async Task RunAsync(CancellationToken stop)
    {
        var writing = WriteLoop(stop);
        try
        {
            await ReadLoop(stop);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away or the service stops.
        }
        finally
        {
            if (_member != null) _registry.Remove(_member);
            Abort();
            await writing;
        }
    }

    /// <summary>
    /// Until it signs in, a link has <see cref="LinkLimits.FirstMessageSeconds"/>, messages of at most
    /// <see cref="UnsignedMessageBytes"/> and <see cref="UnsignedBytesLimit"/> bytes in all; a link that
    /// stays silent, floods before signing in or keeps sending broken messages is dropped.
    /// </summary>
    private async Task ReadLoop(CancellationToken stop)
    {
        var buffer = new byte[4096];
        var messages = new List<byte[]>();
        using var signInDeadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
        signInDeadline.CancelAfter(TimeSpan.FromSeconds(_limits.FirstMessageSeconds));
        while (true)
        {
            int read;
            try
            {
                read = await _socket.ReceiveAsync(buffer, SocketFlags.None, _member == null ? signInDeadline.Token : stop);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                _drops.Info($"Voice control: link dropped: no sign-in within {_limits.FirstMessageSeconds} s");
                return;
            }
            if (read == 0) return;
            if (_member == null && (_unsignedBytes += read) > UnsignedBytesLimit)
            {
                _drops.Info($"Voice control: link dropped: over {UnsignedBytesLimit} bytes before sign-in");
                return;
            }
            messages.Clear();
            _splitter.Feed(buffer.AsSpan(0, read), messages);
            if ((_brokenMessages += _splitter.MalformedObjects + _splitter.OversizedObjects) > BrokenMessagesLimit)
            {
                _drops.Info($"Voice control: link dropped: over {BrokenMessagesLimit} broken messages");
                return;
            }
            ReportDroppedBytes();
            if (messages.Count > 0) _slot.Spoke();
            foreach (var message in messages) Handle(message);
        }
    }

    private async Task WriteLoop(CancellationToken stop)
    {
        try
        {
            await foreach (var frame in _outgoing.Reader.ReadAllAsync(stop))
                await _socket.SendAsync(frame, SocketFlags.None, stop);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Abort();
        }
    }

    private void ReportDroppedBytes()
    {
        if (_splitter.StrayBytes > 0) _complaints.Error($"Voice control: {_splitter.StrayBytes} bytes outside any message dropped");
        if (_splitter.OversizedObjects > 0) _complaints.Error($"Voice control: message over {_splitter.MaxObjectBytes} bytes dropped");
        if (_splitter.MalformedObjects > 0) _complaints.Error("Voice control: malformed message dropped");
        _splitter.ResetCounts();
    }

    private void Handle(byte[] json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            _complaints.Error("Voice control: malformed message dropped");
            return;
        }
        using (document)
        {
            try
            {
                Handle(document.RootElement);
            }
            catch (InvalidOperationException)
            {
                // A name or string escaping half a surrogate pair: valid JSON, but no text.
                _complaints.Error("Voice control: malformed message dropped (a string that is not text)");
            }
        }
    }

    private void Handle(JsonElement root)
    {
        var route = Member(root, "route") is { ValueKind: JsonValueKind.String } text ? text.GetString() : null;
        var data = Member(root, "data");
        switch (route)
        {
            case "auth/sign-in":
                if (!Proves(data, out var account))
                {
                    Abort();
                    return;
                }
                _member = _registry.SignIn(_member, this, account);
                _splitter.MaxObjectBytes = MaxMessageBytes;
                Send(ControlFrame.Encode("auth/sign-in", new SignInAnswer(_member.Token!, _member.UserId)));
                break;
            case "heartbeat":
                Send(HeartbeatAnswer);
                break;
            case "channel/join":
                Join(data);
                break;
            case "channel/left":
                if (_member != null) _registry.Leave(_member);
                break;
            default:
                _complaints.Error($"Voice control: unknown route {Printable(route)} dropped");
                break;
        }
    }

    /// <summary>
    /// With the proof on, a sign-in's data is the session of the account it speaks for, the same account at
    /// every sign-in of the link; a sign-in without one is refused and the link dropped.
    /// </summary>
    private bool Proves(JsonElement? data, out int? account)
    {
        account = null;
        if (_proof == null) return true;
        var token = data is { ValueKind: JsonValueKind.String } text ? text.GetString() : null;
        account = _proof.Account(token);
        if (account is { } proved && (_member == null || _member.Account == proved))
        {
            // The link now counts against its account, no longer against its address's unproved links.
            _slot.Prove(proved);
            return true;
        }
        _drops.Info(account == null
            ? "Voice control: sign-in refused: no live session; link dropped"
            : $"Voice control: sign-in as account {account} refused: the link signed in as {_member!.Account}; link dropped");
        return false;
    }

    private void Join(JsonElement? data)
    {
        if (_member == null)
        {
            _complaints.Error("Voice control: channel/join before sign-in dropped");
            return;
        }
        var channel = data is { ValueKind: JsonValueKind.Object } payload && Member(payload, "channel") is { ValueKind: JsonValueKind.String } name
            ? name.GetString()
            : null;
        if (string.IsNullOrEmpty(channel))
        {
            _complaints.Error("Voice control: channel/join without a channel dropped");
            return;
        }
        // With the proof on, an account joins only the channel of the match it plays in or leads.
        if (_proof != null && !(_proof.Rules.For(channel) is { } rule && _member.Account is { } account && rule.Includes(account)))
        {
            _complaints.Error($"Voice control: channel/join of {Printable(channel)} by account {_member.Account} refused: not a match it plays in");
            return;
        }
        _registry.Join(_member, channel);
    }

    /// <summary>A member by name, exact letter case first, as records are read.</summary>
    private static JsonElement? Member(JsonElement element, string name)
    {
        if (element.ValueKind != JsonValueKind.Object) return null;
        if (element.TryGetProperty(name, out var exact)) return exact;
        foreach (var property in element.EnumerateObject())
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
                return property.Value;
        return null;
    }

    private static string Printable(string? text)
    {
        if (text == null) return "(none)";
        var shown = new string(text.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return "\"" + shown + "\"";
    }
}
