using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;

namespace Mafia.Server.Voice;

/// <summary>
/// Who is signed in, under which token, in which channel and at which audio address. Membership
/// changes and their notifications happen under one lock so every member sees them in one order.
/// </summary>
internal sealed class VoiceRegistry
{
    public const int TokenLength = 32;

    private readonly object _gate = new();
    private readonly Dictionary<string, VoiceMember> _byToken = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<SocketAddress, VoiceMember> _byAudioAddress = new();
    private readonly Dictionary<string, VoiceChannel> _channels = new(StringComparer.Ordinal);
    private int _lastUserId;

    /// <summary>Gives the member (created on its first sign-in, for the proved account) a fresh token; an older token and audio address stop working.</summary>
    public VoiceMember SignIn(VoiceMember? member, ControlConnection connection, int? account)
    {
        lock (_gate)
        {
            member ??= new VoiceMember(++_lastUserId, connection, account);
            if (member.Token != null) _byToken.Remove(member.Token);
            UnbindAudio(member);
            string token;
            do token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TokenLength / 2));
            while (_byToken.ContainsKey(token));
            member.Token = token;
            _byToken[token] = member;
            return member;
        }
    }

    /// <summary>Moves the member into <paramref name="name"/>: it gets the member list, the others get its join.</summary>
    public void Join(VoiceMember member, string name)
    {
        lock (_gate)
        {
            if (member.Channel?.Name != name)
            {
                LeaveLocked(member);
                if (!_channels.TryGetValue(name, out var channel))
                    _channels[name] = channel = new VoiceChannel(name);
                var others = channel.Members;
                channel.Members = [.. others, member];
                member.Channel = channel;
                var joined = ControlFrame.Encode("channel/join", new MemberData(member.UserId));
                foreach (var other in others) other.Connection.Send(joined);
            }
            var list = member.Channel!.Members.Where(m => m != member).Select(m => new MemberData(m.UserId)).ToArray();
            member.Connection.Send(ControlFrame.Encode("channel/members", list));
        }
    }

    public void Leave(VoiceMember member)
    {
        lock (_gate) LeaveLocked(member);
    }

    /// <summary>A dropped connection: it leaves its channel and its token and address stop working.</summary>
    public void Remove(VoiceMember member)
    {
        lock (_gate)
        {
            LeaveLocked(member);
            if (member.Token != null) _byToken.Remove(member.Token);
            member.Token = null;
            UnbindAudio(member);
        }
    }

    /// <summary>Ties an audio address to the member holding <paramref name="token"/>; null for an unknown token.</summary>
    public VoiceMember? BindAudio(string token, SocketAddress address)
    {
        lock (_gate)
        {
            if (!_byToken.TryGetValue(token, out var member)) return null;
            if (member.AudioAddress != null && member.AudioAddress.Equals(address)) return member;
            UnbindAudio(member);
            var kept = Copy(address);
            if (_byAudioAddress.TryGetValue(kept, out var previous)) previous.AudioAddress = null;
            _byAudioAddress[kept] = member;
            member.AudioAddress = kept;
            return member;
        }
    }

    public VoiceMember? FindByAudio(SocketAddress address) =>
        _byAudioAddress.TryGetValue(address, out var member) ? member : null;

    public int ChannelCount
    {
        get { lock (_gate) return _channels.Count; }
    }

    private void LeaveLocked(VoiceMember member)
    {
        var channel = member.Channel;
        if (channel == null) return;
        member.Channel = null;
        var others = channel.Members.Where(m => m != member).ToArray();
        channel.Members = others;
        if (others.Length == 0) _channels.Remove(channel.Name);
        var left = ControlFrame.Encode("channel/left", new MemberData(member.UserId));
        foreach (var other in others) other.Connection.Send(left);
    }

    private void UnbindAudio(VoiceMember member)
    {
        if (member.AudioAddress != null) _byAudioAddress.TryRemove(member.AudioAddress, out _);
        member.AudioAddress = null;
    }

    // The receive loop reuses its address object; the registry keeps its own copy.
    private static SocketAddress Copy(SocketAddress address)
    {
        var copy = new SocketAddress(address.Family, address.Size);
        address.Buffer.Span[..address.Size].CopyTo(copy.Buffer.Span);
        return copy;
    }
}
