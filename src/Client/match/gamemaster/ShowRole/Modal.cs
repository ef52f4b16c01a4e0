/*
 * Lays out the known roles as a right-to-left row of cards. Factory.Create builds the box with an
 * empty row and a Close button, the constructor finds both by name, and Start walks the roster,
 * making cards with two factories shared with the end of the match. The roster is read once, in
 * Start, so a role learned while the dialog is open appears only after it is opened again.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Game.EndGame;
using Project.Scripts.Model;

namespace Project.Scripts.Game.AdminSystem.ShowRole;

/// <summary>Every player whose role this client knows, in seat order, on his side's role card. Not a match dialog.</summary>
public sealed class Modal : Behaviour
{
    private readonly PlayerCard.Manager card;
    private readonly EndGame.Card.Factory mafiaCard, citizenCard;

    private Modal(Node node, PlayerCard.Manager roster, EndGame.Card.Factory mafiaCard, EndGame.Card.Factory citizenCard) : base(node)
    {
        card = roster;
        this.mafiaCard = mafiaCard;
        this.citizenCard = citizenCard;
        cardParent = node.Get<Node>("cardParent");
        node.Get<Button>("Close").OnClick += Close;
    }

    public Node cardParent { get; }

    protected override void Start()
    {
        foreach (var entry in card.GetUserDataList())
        {
            // A null role is one this client doesn't know; the player is skipped and leaves no
            // gap. The roles button opens the view only when at least one role is set.
            if (entry.role is not { } role) continue;
            // IsMafia alone picks the card: each role it rejects goes on the citizen card, as
            // there is no third kind.
            var factory = role.IsMafia() ? mafiaCard : citizenCard;
            cardParent.Add(factory.Create(entry.userData, role).Node);
        }
    }

    public void Close() => Node.Destroy();

    public sealed class Factory(PlayerCard.Manager roster, EndGame.Card.Factory mafiaCard, EndGame.Card.Factory citizenCard)
    {
        public Modal Create()
        {
            var (veil, box) = MatchLook.Covering(nameof(AdminSystem) + "ShowRole", 1160, 400);
            MatchLook.Text(box, "title", Typography.Heading, Palette.Gold, "نقش‌ها", bold: true).DockTop(40, Metrics.Gap);
            // Eleven cards at most: ten players and the game master.
            var cards = box.Add(new HorizontalList("cardParent") { Spacing = 8, RightToLeft = true, Padding = new Padding(Metrics.Gap, 0, Metrics.Gap, 0) });
            // Both anchors lie on the box's top edge, so the offsets alone set the height: the row
            // runs from 60 to 60 plus the card's height, across the full width.
            cards.Anchor(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(0, 60),
                new System.Numerics.Vector2(0, 60 + EndGame.Card.Height));
            MatchLook.Button(MatchLook.ButtonRow(box), "Close", "بستن", width: 160);
            return new Modal(veil, roster, mafiaCard, citizenCard);
        }
    }
}
