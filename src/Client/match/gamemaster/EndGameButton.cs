/*
 * Ties a corner button to the AdminEndGame message: the constructor attaches the click, and Start
 * leaves the button's visibility to GameMasterOnly, which follows the local role.
 */
using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Project.Scripts.Game.AdminSystem;

/// <summary>The game master's end of the match: asks once; the server's "AdminEndGame" then ends it for everybody.</summary>
public sealed class EndGameButton : Behaviour
{
    private readonly Button _button;
    private readonly UserRoleManager _roleManager;
    private readonly Sender Connector;
    private readonly Receiver _receiver;

    public EndGameButton(Button button, UserRoleManager roleManager, Sender connector, Receiver receiver) : base(button)
    {
        _button = button;
        _roleManager = roleManager;
        Connector = connector;
        _receiver = receiver;
        button.OnClick += SendEndGame;
    }

    protected override void Start() => GameMasterOnly.Follow(_button, _roleManager, _receiver, Lifetime);

    public void SendEndGame()
    {
        Connector.TrySend(TcpKeyList.Game.AdminEndGame);
        // A later ChangeRole sets only Visible, so the button stays disabled after its first press
        // even if the role changes back and forth.
        _button.Interactable = false;
    }
}
