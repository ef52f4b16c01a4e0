/*
 * Lets the player look up his own role and its description at any time during the match. Installer
 * places a button in the lower left corner and wires a Button behaviour to it; each click has the
 * Modal.Factory build a fresh dialog, which HudSorter puts on screen. Nothing is kept between
 * clicks: closing destroys the dialog.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;

namespace Project.Scripts.Game.Buttons.YourRole;

/// <summary>The always-there control that shows the own role again.</summary>
public sealed class Button : Behaviour
{
    private readonly Modal.Factory _factory;
    private readonly UserRoleManager _userRoleManager;
    private readonly RoleDescriptions _descriptions;
    private readonly HudSorter _hudSorter;

    public Button(Mafia.Ui.Button node, Modal.Factory factory, UserRoleManager userRoleManager, RoleDescriptions descriptions,
        HudSorter hudSorter) : base(node)
    {
        _factory = factory;
        _userRoleManager = userRoleManager;
        _descriptions = descriptions;
        _hudSorter = hudSorter;
        node.OnClick += Click;
    }

    /// <summary>
    /// The role is looked up on each click, so a role changed during the match shows up the next
    /// time the dialog is opened.
    /// </summary>
    public void Click() => _hudSorter.AddModal(_factory.Create(_descriptions.Get(_userRoleManager.GetRole())));
}

/// <summary>The own role with its description, over everything; it does not close other dialogs.</summary>
public sealed class Modal : Behaviour
{
    public const string Prefix = "نقش شما :";

    private readonly RoleDescription _description;

    /// <summary>
    /// The node is the full-screen veil, not the box inside it; Get reaches the nodes nested in the
    /// box by their names.
    /// </summary>
    private Modal(Node node, RoleDescription description) : base(node)
    {
        _description = description;
        roleIcon = node.Get<Picture>("roleIcon");
        name = node.Get<TextView>("name");
        // The parameter hides the property of the same name, so "this." is needed here and where
        // the text is set.
        this.description = node.Get<TextView>("description");
        roleIcon.Image = _description.icon;
        name.Text = Prefix + _description.name;
        this.description.Text = _description.description;
        node.Get<Mafia.Ui.Button>("Close").OnClick += Close;
    }

    public Picture roleIcon { get; }
    public TextView name { get; }
    public TextView description { get; }

    /// <summary>
    /// Destroys the veil, and the box goes with it; destroying only the box would leave the screen
    /// covered and blocking the pointer.
    /// </summary>
    public void Close() => Node.Destroy();

    public sealed class Factory
    {
        public Modal Create(RoleDescription description)
        {
            // As tall as the longest description (three lines) needs, no more.
            var (veil, box) = MatchLook.Covering(nameof(Buttons.YourRole) + "Modal", 600, 276);
            // The centre lies 60, half the size, inside the padding. The width of 120 equals
            // BesidePortrait's default portrait, which is why the calls below pass none.
            box.Add(new Picture("roleIcon") { PreserveAspect = true }).AnchorAt(new Vector2(1, 0), 120, 120, -Metrics.Padding - 60, Metrics.Padding + 60);
            MatchLook.BesidePortrait(MatchLook.Text(box, "name", Typography.Heading, Palette.Gold, bold: true), Metrics.Padding, 44);
            var text = MatchLook.Text(box, "description", Typography.Body, Palette.Text);
            text.Wrap = true;
            text.Align = TextAlign.Start;
            // Read from just under the role's name, however long the text.
            text.VerticalAlign = VerticalAlign.Top;
            // The name takes up Padding to Padding + 44, so starting at Padding + 56 leaves a gap
            // of 12 beneath it.
            MatchLook.BesidePortrait(text, Metrics.Padding + 56, 120);
            MatchLook.Button(MatchLook.ButtonRow(box), "Close", "بستن", width: 160);
            return new Modal(veil, description);
        }
    }
}

/// <summary>
/// Needs: UserRoleManager, RoleDescriptions, HudSorter.
/// Provides: the "your role" button and its Modal.Factory.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var factory = context.Bind(new Modal.Factory());
        var button = context.Content.Add(new Mafia.Ui.Button("YourRole", "نقش من")
        {
            FillColor = Palette.SurfaceRaised,
            BorderColor = Palette.Gold,
            BorderWidth = Metrics.BorderWidth,
            CornerRadius = Metrics.SmallCornerRadius,
        });
        // Both anchors are the bottom left corner, so offsets count up from the bottom edge. This
        // is the same place CornerButton computes for left, row 0, so other left-hand controls
        // must start at row 1.
        button.Anchor(new Vector2(0, 1), new Vector2(0, 1), new Vector2(Metrics.Padding, -Metrics.Padding - Metrics.ButtonHeight),
            new Vector2(Metrics.Padding + 160, -Metrics.Padding));
        button.Label!.FontSize = Typography.Button;
        button.Label.Color = Palette.Gold;
        button.Label.Align = TextAlign.Center;
        // The result needs no variable: the constructor subscribes Click to the node, and that
        // handler keeps the behaviour reachable.
        _ = new Button(button, factory, context.Get<UserRoleManager>(), context.Get<RoleDescriptions>(), context.Get<HudSorter>());
    }
}
