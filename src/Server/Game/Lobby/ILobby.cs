using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Engine;
using Mafia.Server.Game.Timing;

namespace Mafia.Server.Game.Lobby;

/// <summary>What the lobby features need from the server; every call is made under the lobby's lock.</summary>
public interface ILobby
{
    GameSettings Settings { get; }
    IGameAccounts Accounts { get; }
    IGameTimer Timer { get; }

    void Send(int playerId, string key, string payload);

    /// <summary>Runs <paramref name="action"/> later under the lobby's lock.</summary>
    IDisposable Later(double seconds, Action action);

    bool IsBot(int playerId);

    IReadOnlyList<int> BotAccounts(int count);

    void StartMatch(IReadOnlyList<MatchEntrant> players, int? adminId, bool isGemReward);
}
