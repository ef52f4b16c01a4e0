/*
 * Follows the turn messages: phases without a single speaker hide the mark, and turn starts set it
 * by comparing ids.
 */
using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Model;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>The microphone mark: on the tile of whoever holds the current turn.</summary>
public sealed class MicIcon(Card card, Receiver connector) : Behaviour(card.Node.Get<Node>("mic"))
{
    public Node icon => Node;

    protected override void Start()
    {
        foreach (var key in new[] { TcpKeyList.Game.StartNight, TcpKeyList.Game.StartVote, TcpKeyList.Game.StartIntroductionCityNight, TcpKeyList.Game.StartIntroductionMafiaNight })
            connector.Register(Lifetime, key, _ => icon.Hide());
        // Visible is assigned both ways, so one message lights the new speaker's tile and clears
        // the previous one.
        foreach (var key in new[] { TcpKeyList.Game.StartWillTurn, TcpKeyList.Game.StartDefenderTurn, TcpKeyList.Game.StartTurn })
            connector.Register(Lifetime, key, payload => icon.Visible = WireJson.Decode<StartTurn>(payload).id == card.GetId());
    }
}
