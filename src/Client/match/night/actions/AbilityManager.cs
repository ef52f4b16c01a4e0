using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.Night;

/// <summary>
/// Uses of the once-a-match night actions (the nato's guess, the investigator's pair, the deal).
/// Starts from the rejoin record's count; never goes down within a match.
/// </summary>
public sealed class AbilityManager(Receiver Connector, ReBackToGame? _reBackToGame, Lifetime owner) : IInitializable
{
    public int UseAbility { get; set; }

    public void Initialize()
    {
        UseAbility = _reBackToGame?.useAbilityCount ?? 0;
        Connector.Register(owner, TcpKeyList.Game.NatoSelect, NatoSelect);
    }

    // The server confirms the nato's guess; the other two are counted when they are sent.
    private void NatoSelect(string payload) => UseAbility++;
}
