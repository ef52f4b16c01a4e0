using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.Night;

/// <summary>
/// Uses of the once-a-match night actions (the nato's guess, the investigator's pair, the deal, the
/// doctor saving himself). Starts from the rejoin record's count; never goes down within a match.
/// </summary>
public sealed class AbilityManager(Receiver Connector, ReBackToGame? _reBackToGame, Lifetime owner) : IInitializable
{
    public int UseAbility { get; set; }

    /// <summary>From "StartNight" to the night's results: the server takes night picks only meanwhile.</summary>
    public bool NightOpen { get; private set; }

    public void Initialize()
    {
        UseAbility = _reBackToGame?.useAbilityCount ?? 0;
        Connector.Register(owner, TcpKeyList.Game.NatoSelect, NatoSelect);
        Connector.Register(owner, TcpKeyList.Game.StartNight, _ => NightOpen = true);
        Connector.Register(owner, TcpKeyList.Game.NightCheckStatus, _ => NightOpen = false);
    }

    /// <summary>A once-a-match pick is sent: it counts only while the night is open, since the server refuses it after.</summary>
    public void Spend()
    {
        if (NightOpen) UseAbility++;
    }

    // The server confirms the nato's guess; the others are counted when they are sent.
    private void NatoSelect(string payload) => UseAbility++;
}
