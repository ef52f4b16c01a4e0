using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game;

/// <summary>Challenge turns the local player has had today: one a day.</summary>
public sealed class ChallengeManager(Receiver connector, Player player, Lifetime owner) : IInitializable
{
    public int challengeCount { get; private set; }

    public void Initialize()
    {
        connector.Register(owner, TcpKeyList.Game.StartChallenge, payload =>
        {
            if (WireJson.Decode<StartTurn>(payload).id == player.id) challengeCount++;
        });
        connector.Register(owner, TcpKeyList.Game.StartDay, _ => challengeCount = 0);
    }

    /// <summary>True while the local player has had no challenge turn today.</summary>
    public bool CheckChallenge() => challengeCount == 0;
}

/// <summary>Defence turns of each player today.</summary>
public sealed class DefenderChallengeManager(Receiver connector, Lifetime owner) : IInitializable
{
    private readonly Dictionary<int, int> userCount = new();

    public void Initialize()
    {
        connector.Register(owner, TcpKeyList.Game.StartDefenderTurn, payload =>
        {
            var id = WireJson.Decode<StartTurn>(payload).id;
            userCount[id] = userCount.GetValueOrDefault(id) + 1;
        });
        connector.Register(owner, TcpKeyList.Game.StartDay, _ => userCount.Clear());
    }

    /// <summary>True unless player <paramref name="id"/> has had a defence turn today.</summary>
    public bool CanCreate(int id) => userCount.GetValueOrDefault(id) == 0;
}
