using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Engine;
using Mafia.Server.Game.Timing;

namespace Mafia.Server.Game.Lobby;

/// <summary>
/// What the lobby features need from the server; every call is made under the lobby's lock, which is
/// never held across a database call: what the database says comes in as arguments, and what is
/// written to it goes through <see cref="AfterLock"/>.
/// </summary>
public interface ILobby
{
    GameSettings Settings { get; }
    IGameAccounts Accounts { get; }
    IGameTimer Timer { get; }

    void Send(int playerId, string key, string payload);

    /// <summary>Runs <paramref name="work"/> (a database step) once the lobby's lock is released; a failure is logged.</summary>
    void AfterLock(Action work);

    /// <summary>Runs <paramref name="action"/> later under the lobby's lock.</summary>
    IDisposable Later(double seconds, Action action);

    bool IsBot(int playerId);

    /// <summary>Bot accounts known so far (read from the database outside the lock); fewer than asked while it cannot be read.</summary>
    IReadOnlyList<int> BotAccounts(int count);

    /// <summary>Starts the match and answers its id.</summary>
    string StartMatch(IReadOnlyList<MatchEntrant> players, int? adminId, bool isGemReward);
}
