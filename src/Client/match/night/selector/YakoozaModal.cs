/*
 * Runs the pick of two living players for the deal, one from each group. Factory builds a dialog
 * with two card areas, and Start sorts the living players into them by whether their entry carries
 * a role. A click on a card goes through the base class's confirmation to Confirm, which records
 * the pick and settles that group. The second pick hands both over through Complete.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Model;
using Entry = Project.Scripts.Game.PlayerCard.PlayerState;

namespace Project.Scripts.Game.PlayerSelector;

/// <summary>
/// The deal: one fellow member to give up and one other player to turn, one from each group, in the
/// order they are confirmed. The godfather offers himself only when no other member is left.
/// </summary>
public sealed class YakoozaModal : Modal
{
    private YakoozaModal(Node node, Dependencies dependencies, int count, Action<List<UserData>> onComplete)
        : base(node, dependencies, count, onComplete)
    {
        mafiaParent = node.Get<Node>("mafiaParent");
    }

    public Node mafiaParent { get; }

    public Dictionary<UserData, Card> mafiaCard { get; } = new();

    protected override void Start()
    {
        var living = Living.ToList();
        var members = living.Where(e => e.role != null).ToList();
        // The godfather leaves the list only while another member remains: with Nato beside him
        // Nato alone is offered, while a lone godfather stays.
        if (members.Count > 1 && members.FirstOrDefault(e => e.role == RoleGame.GodFather) is { } godFather) members.Remove(godFather);
        foreach (var entry in members) AddCard(entry, mafiaParent, mafiaCard);
        foreach (var entry in living.Where(e => e.role == null)) AddCard(entry, cardParent, _cards);
    }

    public override void Confirm(Entry entry)
    {
        var group = entry.role != null ? mafiaCard : _cards;
        // The whole group is deactivated before the pick is selected, so the chosen card's state
        // is set last; the other group stays open.
        foreach (var card in group.Values) card.DeActive();
        group[entry.userData].Select();
        selectedCard.Add(entry.userData);
        if (selectedCard.Count == 2) Complete();
    }

    public sealed class Factory(Dependencies dependencies)
    {
        public YakoozaModal Create(int count, Action<List<UserData>> onComplete)
        {
            // Each caption is 28 high and leaves 4 before its cards: 72 + 28 + 4 = 104 and 250 +
            // 28 + 4 = 282.
            var veil = Template(nameof(YakoozaModal), "معامله: یک هم‌تیمی و یک بازیکن دیگر", out var box, 600);
            MatchLook.Text(box, "mafiaTitle", Typography.Small, Palette.Mafia, "هم‌تیمی‌ای که کنار می‌رود").DockTop(28, 72);
            Cards(box, "mafiaParent", 104, Card.Height);
            MatchLook.Text(box, "otherTitle", Typography.Small, Palette.Citizen, "بازیکنی که به مافیا می‌پیوندد").DockTop(28, 250);
            Cards(box, "cardParent", 282, 2 * Card.Height + Metrics.Gap);
            return new YakoozaModal(veil, dependencies, count, onComplete);
        }
    }
}
