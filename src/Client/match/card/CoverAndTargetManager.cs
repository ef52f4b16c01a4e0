/*
 * Drives the small corner badge on a player's tile that tells whom he picked. Once started, it
 * fills the badge when the server confirms the choices and hides it when a night, a day or a
 * defender's turn starts.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Model;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>Whom this player chose as his target or cover, by seat number.</summary>
public sealed class CoverAndTargetManager(Card card, Receiver connector, ISeats manager) : Behaviour(card.Node.Get<Node>("coverAndTarget"))
{
    public Node coverAndTarget => Node;
    public TextView coverAndTargetText { get; } = card.Node.Get<TextView>("coverAndTargetText");

    protected override void Start()
    {
        connector.Register(Lifetime, TcpKeyList.Game.TargetAndCoverAccept, Accepted);
        foreach (var key in new[] { TcpKeyList.Game.StartNight, TcpKeyList.Game.StartDay, TcpKeyList.Game.StartDefenderTurn })
            connector.Register(Lifetime, key, _ => coverAndTarget.Hide());
    }

    private void Accepted(string payload)
    {
        var choices = WireJson.Decode<List<Vote>>(payload);
        // Position gives the meaning: entry 0 is the target, later ones covers. If one sender has
        // entries 0 and 1, the cover text replaces the target.
        for (var i = 0; i < choices.Count; i++)
        {
            if (choices[i].senderId != card.GetId()) continue;
            coverAndTarget.Show();
            coverAndTargetText.Text = (i == 0 ? "تارگت " : "کاور ") + Typography.PersianDigits(manager.GetIndex(choices[i].voteId));
        }
    }
}
