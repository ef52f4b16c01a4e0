/*
 * Builds a dialog of role cards and hands the guessed role to a callback once the player confirms
 * it. Factory.Create lays out the hidden card buttons, the constructor finds them again by name,
 * and Start fills and shows one for each guessable role. A press goes through Click, which opens a
 * confirmation over the picker; only its confirmation runs the callback and closes the picker.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.RoleSelector;

/// <summary>Lets a night action guess a citizen's role: only the five roles that can be guessed are offered.</summary>
public sealed class Modal : BaseModal
{
    /// <summary>
    /// Create and the constructor both count to this, giving slots 0 to 4; a sixth guessable role
    /// would get no card.
    /// </summary>
    public const int CardCount = 5;

    private readonly RoleDescriptions _descriptions;
    private readonly PlayerSelector.ConfirmationModal.Factory _confirmations;
    private readonly HudSorter _hudSorter;
    private readonly Action<RoleGame>? onComplete;

    private Modal(Node node, RoleDescriptions descriptions, PlayerSelector.ConfirmationModal.Factory confirmations, HudSorter hudSorter,
        Action<RoleGame>? onComplete) : base(node)
    {
        _descriptions = descriptions;
        _confirmations = confirmations;
        _hudSorter = hudSorter;
        this.onComplete = onComplete;
        // The names must match those Create gives, "role0" with "roleName0" and so on. The label
        // sits beside the button in its card, not inside it, so the two are kept as a pair.
        _cards = Enumerable.Range(0, CardCount)
            .Select(i => (node.Get<Mafia.Ui.Button>("role" + i), node.Get<TextView>("roleName" + i)))
            .ToArray();
    }

    private readonly (Mafia.Ui.Button button, TextView name)[] _cards;

    protected override void Start()
    {
        base.Start();
        // Keeps the order of the descriptions, not that of Guessable. A role without a description
        // is not offered, so Get in Click finds each role pressed here.
        var offered = _descriptions.roleDescriptionList.Where(d => RoleSides.Guessable.Contains(d.roleGame)).ToList();
        for (var i = 0; i < offered.Count && i < _cards.Length; i++)
        {
            var (button, name) = _cards[i];
            // A local per pass gives each handler its own role; the loop's i is shared and would
            // have moved on by the time of a press.
            var role = offered[i].roleGame;
            button.Get<Picture>("icon").Image = offered[i].icon;
            name.Text = offered[i].name;
            button.Show();
            button.OnClick += () => Click(role);
        }
    }

    /// <summary>Asks to confirm the guess, as a night pick is confirmed; on confirmation hands it over and closes.</summary>
    public void Click(RoleGame roleGame) =>
        _hudSorter.AddHud(_confirmations.Create(_descriptions.Get(roleGame).name, () =>
        {
            // The confirmation has already destroyed its own node here, while the picker stays
            // open until the callback returns. Without a callback it just closes.
            onComplete?.Invoke(roleGame);
            Close();
        }));

    public sealed class Factory(RoleDescriptions descriptions, PlayerSelector.ConfirmationModal.Factory confirmations, HudSorter hudSorter)
    {
        public Modal Create(Action<RoleGame>? onComplete)
        {
            var box = MatchLook.Box(nameof(RoleSelector), 640, 300);
            MatchLook.Text(box, "title", Typography.Heading, Palette.Gold, "نقش را حدس بزنید", bold: true).DockTop(44, Metrics.Padding);
            var row = box.Add(new HorizontalList("cards") { Spacing = Metrics.Gap, RightToLeft = true, Padding = new Padding(Metrics.Padding, 0, Metrics.Padding, 0) });
            row.DockTop(190, 80);
            for (var i = 0; i < CardCount; i++)
            {
                var card = row.Add(new Node("card" + i));
                // Five cards take 540 of the box's 640, leaving 100 for the gaps and padding.
                card.SetRect(0, 0, 108, 190);
                var button = card.Add(new Mafia.Ui.Button("role" + i) { FillColor = Palette.Surface, CornerRadius = Metrics.SmallCornerRadius });
                button.SetRect(4, 0, 100, 130);
                button.Add(new Picture("icon") { PreserveAspect = true }).Fill(8);
                button.Hide();
                MatchLook.Text(card, "roleName" + i, Typography.Small).DockBottom(40, 8);
            }
            return new Modal(box, descriptions, confirmations, hudSorter, onComplete);
        }
    }
}

/// <summary>
/// Needs: RoleDescriptions, HudSorter, PlayerSelector.ConfirmationModal.Factory.
/// Provides: RoleSelector.Modal.Factory.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context) =>
        context.Bind(new Modal.Factory(context.Get<RoleDescriptions>(), context.Get<PlayerSelector.ConfirmationModal.Factory>(), context.Get<HudSorter>()));
}
