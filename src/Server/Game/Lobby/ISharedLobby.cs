namespace Mafia.Server.Game.Lobby;

/// <summary>
/// What the game server shares with the other nodes of its cluster: who holds each account's one live link, and
/// the lobby's chat. A game server alone has none and keeps both to itself.
/// </summary>
public interface ISharedLobby
{
    /// <summary>The game server has started: from now on the cluster's chat lines reach its links.</summary>
    Task ServeAsync(GameServer server);

    /// <summary>False while a link on another node speaks for the account.</summary>
    bool TryHold(int playerId, long link);

    /// <summary>The link no longer speaks for the account.</summary>
    void Release(int playerId, long link);

    /// <summary>Hands a chat line to every node, this one too, each of which passes it to <see cref="GameServer.ChatArrived"/>.</summary>
    void PublishChat(string payload);
}
