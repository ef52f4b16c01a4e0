/*
 * Shows or hides the "defender" node already on one card. A local signal or the investigator's
 * choice shows it, and the start of the night or of a will turn hides it. Both ways of showing
 * compare ids, because the messages are not addressed to a single tile.
 */
using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>The defender mark: on an accused who reached the votes for a defence, or one the investigator chose.</summary>
public sealed class DefenderIcon(Card card, Receiver connector, SignalBus signals, DefenderChallengeManager defenderChallengeManager)
    : Behaviour(card.Node.Get<Node>("defender"))
{
    public Node icon => Node;

    protected override void Start()
    {
        connector.Register(Lifetime, TcpKeyList.Game.StartNight, _ => icon.Hide());
        connector.Register(Lifetime, TcpKeyList.Game.StartWillTurn, _ => icon.Hide());
        connector.Register(Lifetime, TcpKeyList.Game.StartInvestigator, payload =>
        {
            if (WireJson.Decode<List<Player>>(payload).Any(p => p.id == card.GetId())) icon.Show();
        });
        signals.Subscribe<Game.DefenderIcon>(Lifetime, signal =>
        {
            // Once a defence turn has been counted for this player, the signal no longer shows the
            // mark until StartDay clears the counts.
            if (signal.id == card.GetId() && defenderChallengeManager.CanCreate(signal.id)) icon.Show();
        });
    }
}
