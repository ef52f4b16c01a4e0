using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Net;
using Mafia.Server.Text;
using Project.Scripts.Core;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Game.Lobby;

/// <summary>
/// The lobby's public chat: every line goes to every connected client; the latest lines are kept for
/// newcomers. It has its own lock, apart from the lobby's, so chat never waits on matchmaking.
/// </summary>
public sealed class LobbyChat
{
    private readonly object _gate = new();
    private readonly int _capacity;
    private readonly LinkedList<(ChatMessage Message, string Payload)> _history = new();

    public LobbyChat(int capacity) => _capacity = capacity;

    /// <summary>
    /// Makes the line as it is sent on (the sender's own name and pictures from <paramref name="profile"/>, the
    /// text cleaned and cut to fit one block) and hands its payload to <paramref name="publish"/>, which brings it
    /// to <see cref="Keep"/> (here, or on every node of a cluster). False for a line that is not the sender's own
    /// or has nothing visible.
    /// </summary>
    public bool Post(int senderId, ChatMessage line, PlayerProfile? profile, Action<string> publish)
    {
        var visible = line.message == null ? "" : VisibleText.Clean(line.message).Trim();
        if (line.id != senderId || visible.Length == 0) return false;
        var message = line with
        {
            message = visible,
            name = profile?.Name ?? line.name,
            avatar = profile?.Avatar ?? line.avatar,
            avatarBorder = profile?.AvatarBorder ?? line.avatarBorder,
        };
        var text = message.message!;
        var payload = WireJson.Encode(message);
        while (!Block.Fits(Keys.ChatReceive, payload) && text.Length > 0)
        {
            text = text[..^1];
            if (text.Length > 0 && char.IsHighSurrogate(text[^1])) text = text[..^1];
            message = message with { message = text };
            payload = WireJson.Encode(message);
        }
        publish(payload);
        return true;
    }

    /// <summary>Keeps a line made by <see cref="Post"/> for newcomers and hands it to <paramref name="deliver"/>, in the order lines are kept.</summary>
    public void Keep(string payload, Action<string> deliver)
    {
        var message = WireJson.Decode<ChatMessage>(payload);
        lock (_gate)
        {
            _history.AddLast((message, payload));
            while (_history.Count > _capacity) _history.RemoveFirst();
            deliver(payload);
        }
    }

    /// <summary>Takes the cluster's lines (oldest first) instead of its own when they are more: a node that came late catches up.</summary>
    public void Adopt(IReadOnlyList<string> payloads)
    {
        var lines = payloads.Select(payload => (WireJson.Decode<ChatMessage>(payload), payload)).TakeLast(_capacity).ToList();
        lock (_gate)
        {
            if (lines.Count <= _history.Count) return;
            _history.Clear();
            foreach (var line in lines) _history.AddLast(line);
        }
    }

    /// <summary>The lines kept, oldest first, as they were sent on.</summary>
    public IReadOnlyList<string> Lines()
    {
        lock (_gate) return _history.Select(line => line.Payload).ToList();
    }

    /// <summary>The most recent lines, oldest first, as many as fit one "GetLastChat" block.</summary>
    public string Recent()
    {
        var lines = new List<ChatMessage>();
        lock (_gate)
        {
            for (var node = _history.Last; node != null; node = node.Previous)
            {
                lines.Insert(0, node.Value.Message);
                if (!Block.Fits(Keys.GetLastChat, WireJson.Encode(lines)))
                {
                    lines.RemoveAt(0);
                    break;
                }
            }
        }
        return WireJson.Encode(lines);
    }
}
