/*
 * Puts a button on a player's tile that opens the orders dialog for that player. The constructor
 * adds the button under the card's node and passes it to the base, so this behaviour's node is the
 * button and not the tile. Start leaves visibility to GameMasterOnly, and Click checks the
 * player's state before CreateModal adds the dialog to the modal layer.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using LifeState = Project.Scripts.Model.PlayerState;

namespace Project.Scripts.Game.PlayerCard.Admin;

/// <summary>The game master's button on a tile: opens his orders for that player while the player is alive.</summary>
public sealed class AdminButton : Behaviour
{
    public const string NodeName = "adminButton";

    private readonly Card _card;
    private readonly AdminModal.Factory adminModalFactory;
    private readonly UserRoleManager _userRoleManager;
    private readonly HudSorter _hudSorter;
    private readonly Receiver _receiver;

    public AdminButton(Card card, AdminModal.Factory factory, UserRoleManager userRoleManager, HudSorter hudSorter, Receiver receiver)
        : base(card.Node.Add(Template()))
    {
        _card = card;
        adminModalFactory = factory;
        _userRoleManager = userRoleManager;
        _hudSorter = hudSorter;
        _receiver = receiver;
        // The cast relies on the base having received the Button made by Template.
        adminButton = (Button)Node;
        adminButton.OnClick += Click;
    }

    public Button adminButton { get; }

    protected override void Start() => AdminSystem.GameMasterOnly.Follow(adminButton, _userRoleManager, _receiver, Lifetime);

    public void Click()
    {
        // The state is read at the click: the button of a player who has died stays on the tile
        // but opens nothing.
        if (_card.GetState() == LifeState.Alive) CreateModal();
    }

    /// <summary>
    /// Doesn't check the state itself; the Alive rule holds only for calls that come through Click.
    /// </summary>
    public void CreateModal() => _hudSorter.AddModal(adminModalFactory.Create(_card.GetId()));

    // A small round button in the tile's top left corner, above the portrait.
    private static Button Template()
    {
        var button = new Button(NodeName, "") { FillColor = Palette.GameMaster, CornerRadius = 16 };
        // The offsets are to the button's centre, a margin plus half its size of 32: 6 + 16 = 22
        // across and 40 + 16 = 56 down.
        button.AnchorAt(new Vector2(0, 0), 32, 32, 6 + 16, 40 + 16);
        button.Add(new Picture("icon", ImageRef.Asset(AssetKeys.Settings)) { PreserveAspect = true }).Fill(5);
        return button;
    }
}
