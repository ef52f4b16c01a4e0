using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Game.GameState.StartTurn;
using Project.Scripts.Model;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>The challenge mark of a tile as a button: the current speaker accepts that player's challenge.</summary>
public sealed class Challenge : Behaviour
{
    private readonly Sender connector;
    private readonly Toast.Factory toast;
    private readonly HudSorter _hudSorter;
    private readonly SignalBus _signals;
    private readonly Card _card;

    public Challenge(Card card, Sender connector, Toast.Factory toast, HudSorter hudSorter, SignalBus signals) : base(card.challenge)
    {
        _card = card;
        this.connector = connector;
        this.toast = toast;
        _hudSorter = hudSorter;
        _signals = signals;
        card.challenge.OnClick += Click;
    }

    public void Click()
    {
        // Only the current speaker can accept a challenge.
        if (!YourTurnModal.IsOpenUnder(_hudSorter.Hud)) return;
        _signals.Fire(new ChalengeAccept());
        connector.TrySend(TcpKeyList.Game.ChallengeAccept, WireJson.Encode(new Player(_card.GetId())));
        _hudSorter.AddModal(toast.Create("شما به " + _card.UserData.userData.name + " چالش دادید"));
    }
}
