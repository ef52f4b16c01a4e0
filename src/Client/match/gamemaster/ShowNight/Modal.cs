/*
 * Shows a night report as a scrollable list of cards. Factory.Create builds the veil, title,
 * scroll area and Close button, the constructor connects the button, and Start adds the cards to
 * the scroll content. The veil is the behaviour's own node, so Close removes the whole dialog by
 * destroying it.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Project.Scripts.Game.AdminSystem.ShowNight;

/// <summary>What each player did in the last night, one card per reported action, in order. Not a match dialog.</summary>
public sealed class Modal : Behaviour
{
    private readonly Card.Factory _card;

    private Modal(Node node, Node cardParent, List<NightActionAdmin> list, Card.Factory card) : base(node)
    {
        this.list = list;
        _card = card;
        this.cardParent = cardParent;
        node.Get<Button>("Close").OnClick += Close;
    }

    public IReadOnlyList<NightActionAdmin> list { get; }
    public Node cardParent { get; }

    protected override void Start()
    {
        // An empty list would leave an empty dialog; the night button prevents that by creating
        // one only for a report with at least one action.
        foreach (var action in list) cardParent.Add(_card.Create(action).Node);
    }

    public void Close() => Node.Destroy();

    public sealed class Factory(Card.Factory card)
    {
        public Modal Create(List<NightActionAdmin> list)
        {
            var (veil, box) = MatchLook.Covering(nameof(AdminSystem) + "ShowNight", 760, 620);
            MatchLook.Text(box, "title", Typography.Heading, Palette.Gold, "اتفاقات شب", bold: true).DockTop(40, Metrics.Gap);
            var scroll = box.Add(new ScrollView("scroll"));
            // The area starts 64 below the box's top, clear of the title, and ends 48 plus two
            // paddings above its bottom to leave space for the button row.
            scroll.Anchor(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(Metrics.Padding, 64),
                new System.Numerics.Vector2(-Metrics.Padding, -48 - Metrics.Padding * 2));
            scroll.Content.Spacing = 8;
            MatchLook.Button(MatchLook.ButtonRow(box), "Close", "بستن", width: 160);
            return new Modal(veil, scroll.Content, list, card);
        }
    }
}
