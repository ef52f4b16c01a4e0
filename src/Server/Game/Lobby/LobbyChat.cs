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
    private readonly LinkedList<ChatMessage> _history = new();

    public LobbyChat(int capacity) => _capacity = capacity;

    /// <summary>
    /// Keeps the line as it is sent on (the sender's own name and pictures from <paramref name="profile"/>, the
    /// text cleaned and cut to fit one block) and hands it to <paramref name="deliver"/>, in the order lines are
    /// kept. False for a line that is not the sender's own or has nothing visible.
    /// </summary>
    public bool Post(int senderId, ChatMessage line, PlayerProfile? profile, Action<string> deliver)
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
        lock (_gate)
        {
            _history.AddLast(message);
            while (_history.Count > _capacity) _history.RemoveFirst();
            deliver(payload);
        }
        return true;
    }

    /// <summary>The most recent lines, oldest first, as many as fit one "GetLastChat" block.</summary>
    public string Recent()
    {
        var lines = new List<ChatMessage>();
        lock (_gate)
        {
            for (var node = _history.Last; node != null; node = node.Previous)
            {
                lines.Insert(0, node.Value);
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
