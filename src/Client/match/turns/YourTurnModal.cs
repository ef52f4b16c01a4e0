using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.StartTurn;

/// <summary>The speaker's own view of his turn: his microphone is open while it exists, and he may end it early.</summary>
public sealed class YourTurnModal : TurnModal
{
    public const string Own = " شما ";

    private readonly Sender connector;
    private readonly SignalBus _signals;

    private YourTurnModal(Node node, TypeTurn typeTurn, UserData userData, PlayerCard.Manager manager, Sender connector, SignalBus signals)
        : base(node, typeTurn, userData, manager)
    {
        this.connector = connector;
        _signals = signals;
        NextTurn = node.Get<Button>("NextTurn");
        NextTurn.OnClick += SkipTurn;
    }

    public Button NextTurn { get; }

    /// <summary>Whether a speaker's own turn dialog is open under <paramref name="container"/>.</summary>
    public static bool IsOpenUnder(Node container) =>
        container.Children.Any(child => !child.IsDestroyed && child.GetBehaviour<YourTurnModal>() != null);

    protected override void Start()
    {
        _signals.Fire(new MuteVoice(false));
        base.Start();
        title.Text += Own;
    }

    protected override void OnDestroy() => _signals.Fire(new MuteVoice(true));

    public void SkipTurn()
    {
        connector.TrySend(TcpKeyList.Game.NextTurn);
        Close();
    }

    public sealed class Factory(PlayerCard.Manager manager, Sender connector, SignalBus signals, LocalMicrophone microphone)
    {
        public YourTurnModal Create(TypeTurn typeTurn, UserData userData)
        {
            var box = Template(nameof(YourTurnModal));
            // Whether he is heard, and how loudly he is picked up.
            MatchLook.BesidePortrait(MicMeter.Create(box, microphone).Node, Metrics.Padding + 104, 52);
            MatchLook.Button(MatchLook.ButtonRow(box), "NextTurn", "پایان نوبت", width: 200);
            return new YourTurnModal(box, typeTurn, userData, manager, connector, signals);
        }
    }
}
