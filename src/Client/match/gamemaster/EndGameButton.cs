using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Project.Scripts.Game.AdminSystem;

/// <summary>
/// The game master's end of the match: one press ends it for ten people, so it asks first; once
/// confirmed it asks the server once, and the server's "AdminEndGame" then ends it for everybody.
/// </summary>
public sealed class EndGameButton : Behaviour
{
    public const string Question = "بازی برای همه‌ی بازیکنان تمام شود؟";

    private readonly Button _button;
    private readonly UserRoleManager _roleManager;
    private readonly Sender Connector;
    private readonly Receiver _receiver;
    private readonly ConfirmationModalCustom.Factory _confirmations;
    private readonly HudSorter _hudSorter;

    public EndGameButton(Button button, UserRoleManager roleManager, Sender connector, Receiver receiver,
        ConfirmationModalCustom.Factory confirmations, HudSorter hudSorter) : base(button)
    {
        _button = button;
        _roleManager = roleManager;
        Connector = connector;
        _receiver = receiver;
        _confirmations = confirmations;
        _hudSorter = hudSorter;
        button.OnClick += Ask;
    }

    public void Ask() => _hudSorter.AddModal(_confirmations.Create(Question, SendEndGame));

    protected override void Start() => GameMasterOnly.Follow(_button, _roleManager, _receiver, Lifetime);

    public void SendEndGame()
    {
        Connector.TrySend(TcpKeyList.Game.AdminEndGame);
        // A later ChangeRole sets only Visible, so the button stays disabled after its first press
        // even if the role changes back and forth.
        _button.Interactable = false;
    }
}
