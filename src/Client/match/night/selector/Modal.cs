using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;
using Entry = Project.Scripts.Game.PlayerCard.PlayerState;

namespace Project.Scripts.Game.PlayerSelector;

/// <summary>
/// Chooses the players of a night action, each confirmed on its own. It closes nothing when it opens
/// (later match dialogs still close it) and outlives the night dialog that opened it.
/// </summary>
public abstract class Modal : BaseModal
{
    protected readonly Card.Factory cardFactory;
    protected readonly PlayerCard.Manager cardManager;
    protected readonly int count;
    protected readonly Action<List<UserData>> onComplete;
    private readonly ConfirmationModal.Factory confirmationModalFactory;
    private readonly HudSorter _hudSorter;

    protected Modal(Node node, Dependencies dependencies, int count, Action<List<UserData>> onComplete) : base(node)
    {
        cardFactory = dependencies.cardFactory;
        cardManager = dependencies.cardManager;
        confirmationModalFactory = dependencies.confirmations;
        _hudSorter = dependencies.hudSorter;
        this.count = count;
        this.onComplete = onComplete;
        cardParent = node.Get<Node>("cardParent");
        // Back to the night dialog, whose button stays for another try.
        node.Get<Mafia.Ui.Button>(BackName).OnClick += Close;
    }

    public const string BackName = "Close";
    public const string BackText = "بازگشت";

    public Node cardParent { get; }

    /// <summary>The confirmed picks, in the order they were confirmed.</summary>
    public List<UserData> selectedCard { get; } = new();

    public Dictionary<UserData, Card> _cards { get; } = new();

    /// <summary>Living players in seat order; the game master, who has no seat, is never one (the server refuses him as a pick).</summary>
    protected IEnumerable<Entry> Living =>
        cardManager.GetUserDataList().Where(e => e.state == Model.PlayerState.Alive && e.role != RoleGame.Admin);

    // Takes the place of the one-dialog rule: a selection dialog opens over the night dialog.
    protected abstract override void Start();

    public abstract void Confirm(Entry entry);

    /// <summary>Picks required.</summary>
    public int Count => count;

    /// <summary>Hands the picks over and closes.</summary>
    internal void Complete()
    {
        onComplete(selectedCard);
        Close();
    }

    public void OnClick(Entry entry) => _hudSorter.AddHud(confirmationModalFactory.Create(entry.userData.name ?? "", () => Confirm(entry)));

    protected Card AddCard(Entry entry, Node parent, Dictionary<UserData, Card> cards)
    {
        var card = cardFactory.Create(() => OnClick(entry), entry.userData);
        parent.Add(card.Node);
        cards[entry.userData] = card;
        return card;
    }

    /// <summary>What every selection dialog is made with.</summary>
    public sealed record Dependencies(Card.Factory cardFactory, PlayerCard.Manager cardManager, ConfirmationModal.Factory confirmations,
        HudSorter hudSorter);

    /// <summary>A covering dialog with a title and rows of candidate cards, right to left.</summary>
    protected static Panel Template(string name, string title, out Panel box, float height = 420)
    {
        var (veil, inner) = MatchLook.Covering(name, 800, height);
        box = inner;
        MatchLook.Text(box, "title", Typography.Heading, Palette.Gold, title, bold: true).DockTop(44, Metrics.Padding);
        var back = MatchLook.Button(box, BackName, BackText, Palette.Outline, 120);
        back.AnchorAt(new Vector2(0, 0), 120, 40, Metrics.Padding + 60, Metrics.Padding + 22);
        return veil;
    }

    protected static Node Cards(Node box, string name, float top, float height)
    {
        var cards = box.Add(new CardGrid(name));
        cards.Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(Metrics.Padding, top), new Vector2(-Metrics.Padding, top + height));
        return cards;
    }
}

/// <summary>Lays its cards in rows from the top right, right to left, centred like a line of text.</summary>
public sealed class CardGrid(string name) : Node(name)
{
    protected override void ArrangeChildren(Rect bounds)
    {
        var perRow = Math.Max(1, (int)((bounds.Width + Metrics.Gap) / (Card.Width + Metrics.Gap)));
        for (var i = 0; i < Children.Count; i++)
        {
            var inRow = Math.Min(perRow, Children.Count - i / perRow * perRow);
            var rowWidth = inRow * Card.Width + (inRow - 1) * Metrics.Gap;
            var column = i % perRow;
            var x = bounds.Center.X + rowWidth / 2 - (column + 1) * Card.Width - column * Metrics.Gap;
            var y = bounds.Y + i / perRow * (Card.Height + Metrics.Gap);
            Place(Children[i], new Rect(x, y, Card.Width, Card.Height));
        }
    }
}
