/*
 * Turns a kill message into a dialog that closes itself. Creator listens for the message, decodes
 * the list and puts a Modal on the HUD. When the Modal starts, it finds each listed player in the
 * roster and adds a Card for him, and the Card fills in its own portrait when it starts. Installer
 * wires these parts together.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.KillModal;

/// <summary>Shows who left the game in the night, for 5 s; the roster marks them on its own.</summary>
public sealed class Creator(Receiver Connector, Modal.Factory modal, HudSorter hudSorter, Scheduler scheduler, Lifetime owner) : IInitializable
{
    public const double ShowTime = 5;

    /// <summary>
    /// The installer passes the screen context's lifetime as owner, so the handler is registered
    /// under the screen and not under one of the dialogs it opens.
    /// </summary>
    public void Initialize() => Connector.Register(owner, TcpKeyList.Game.UserKill, CreateModal);

    private void CreateModal(string payload)
    {
        // A payload that decodes to null becomes an empty list, and the dialog then opens with its
        // title and no cards.
        var dialog = modal.Create(WireJson.Decode<List<NightKill>>(payload) ?? []);
        hudSorter.AddHud(dialog);
        // The timer runs under the dialog's own lifetime because its callback acts on this one
        // dialog; two messages in a row give two dialogs with a timer each.
        scheduler.After(ShowTime, dialog.Close, dialog.Lifetime);
    }
}

/// <summary>The players the night took, one card each in the server's order, whatever state each carries.</summary>
public sealed class Modal : BaseModal
{
    private readonly PlayerCard.Manager cardManager;
    private readonly Card.Factory cardFactory;

    private Modal(Node node, List<NightKill> players, PlayerCard.Manager cardManager, Card.Factory cardFactory) : base(node)
    {
        this.players = players;
        this.cardManager = cardManager;
        this.cardFactory = cardFactory;
        cardParent = node.Get<Node>("cardParent");
    }

    public List<NightKill> players { get; }
    public Node cardParent { get; }

    // A player the roster does not know stops the filling there; the dialog still closes on time.
    protected override void Start()
    {
        base.Start();
        // Duplicates are not filtered: a player listed twice gets two cards.
        foreach (var kill in players)
        {
            PlayerCard.PlayerState entry;
            // Cards added before the unknown player stay. If the second of three is unknown, the
            // first is shown and the third is not looked up. Only a missing key is handled here;
            // other exceptions leave Start.
            try { entry = cardManager.Find(kill.Player.id); }
            catch (KeyNotFoundException error)
            {
                Log.Error($"Kill dialog: no card for this player nor the ones after him: {error.Message}");
                return;
            }
            cardParent.Add(cardFactory.Create(entry.userData).Node);
        }
    }

    public sealed class Factory(PlayerCard.Manager cardManager, Card.Factory cardFactory)
    {
        public Modal Create(List<NightKill> players)
        {
            var box = MatchLook.Box("KillModal", border: Palette.Danger);
            MatchLook.Text(box, "title", Typography.Heading, Palette.Danger, "دیشب از بازی بیرون رفتند", bold: true).DockTop(44, Metrics.Padding);
            var cards = box.Add(new HorizontalList("cardParent") { Spacing = Metrics.Gap, RightToLeft = true });
            // Both anchors sit at the middle of the top edge, so the offsets reach out evenly to
            // either side. The width holds three cards, 3 * 140 = 420, plus the two gaps between
            // them; the height is one card's 160, from 84 to 244. The number of cards added is not
            // limited to three.
            cards.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-(3 * Card.Width + 2 * Metrics.Gap) / 2, 84),
                new Vector2((3 * Card.Width + 2 * Metrics.Gap) / 2, 84 + Card.Height));
            return new Modal(box, players, cardManager, cardFactory);
        }
    }
}

/// <summary>One player of the kill dialog (and of the investigator's dialog): picture, name and seat.</summary>
public sealed class Card : Behaviour
{
    public const float Width = 140, Height = 160;

    private readonly UserData _userData;
    private readonly PlayerCard.Manager _manager;

    private Card(Node node, UserData userData, PlayerCard.Manager manager) : base(node)
    {
        _userData = userData;
        _manager = manager;
        avatar = node.Get<Picture>("avatar");
        name = node.Get<TextView>("name");
        index = node.Get<TextView>("index");
    }

    public Picture avatar { get; }
    public TextView name { get; }
    public TextView index { get; }
    public UserData UserData => _userData;

    protected override void Start() => PlayerPortrait.Fill(_userData, _manager, avatar, name, index);

    public sealed class Factory(PlayerCard.Manager manager)
    {
        public Card Create(UserData userData)
        {
            // KillModal is the namespace here, as the dialog class is called Modal; the node's
            // name becomes "KillModalCard".
            var card = new Panel(nameof(KillModal) + "Card") { FillColor = Palette.Surface, CornerRadius = Metrics.SmallCornerRadius, BorderColor = Palette.Danger, BorderWidth = Metrics.BorderWidth };
            card.SetRect(0, 0, Width, Height);
            card.Add(new Picture("avatar")).AnchorAt(new Vector2(0.5f, 0), 88, 88, 0, 60);
            var seat = card.Add(new Panel("seat") { FillColor = Palette.Gold, CornerRadius = 12 });
            // The seat starts at x = 140 - 32 = 108 and is 26 wide, which leaves 6 to the right
            // edge, the same as above it.
            seat.SetRect(Width - 32, 6, 26, 26);
            MatchLook.Text(seat, "index", Typography.Caption, Palette.TextOnGold, bold: true).Fill();
            MatchLook.Text(card, "name", Typography.Small).DockBottom(28, 10);
            return new Card(card, userData, manager);
        }
    }
}

/// <summary>
/// Needs: Receiver, PlayerCard.Manager, HudSorter.
/// Provides: KillModal.Card.Factory, KillModal.Modal.Factory, KillModal.Creator.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var roster = context.Get<PlayerCard.Manager>();
        // The card factory has to exist before the dialog factory, which takes it as an argument,
        // and that one before the Creator.
        var cards = context.Bind(new Card.Factory(roster));
        var modal = context.Bind(new Modal.Factory(roster, cards));
        context.Bind(new Creator(context.Get<Receiver>(), modal, context.Get<HudSorter>(), context.Scheduler, context.Lifetime));
    }
}
