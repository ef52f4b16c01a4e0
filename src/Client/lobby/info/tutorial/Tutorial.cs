/*
 * Teaches the game's roles from the lobby through two levels of dialog. Installer binds the
 * factories and a Creator, whose Click puts a new Modal under the hud at each press of the
 * "Tutorial" place. Once started, that Modal turns the listed descriptions into Cards, and a
 * card's press runs a callback that opens an InfoModal. Each dialog or card pairs a private
 * Template, which builds named nodes, with a private constructor that finds them by those names,
 * so a renamed node must be renamed in both. Closing a dialog destroys its node.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Menu;
using Project.Scripts.Model;

namespace Project.Scripts.Tutorial;

/// <summary>The lobby's tutorial place: opens the tutorial dialog under the hud.</summary>
public sealed class Creator(Modal.Factory factory, Node hud)
{
    public Modal Click()
    {
        var modal = factory.Create();
        hud.Add(modal.Node);
        return modal;
    }
}

/// <summary>
/// The roles of the game as cards, in the descriptions' order; a card opens the role's description
/// beside the dialog. The plain mafia, the second plain citizen and the game master have no card
/// (the first two repeat a card, the last is no role to learn).
/// </summary>
public sealed class Modal : Behaviour
{
    public const int PerRow = 5;
    /// <summary>
    /// Roles left out of the cards. A role added to the descriptions gets a card unless it is named
    /// here.
    /// </summary>
    private static readonly RoleGame[] Unlisted = [RoleGame.Citizen2, RoleGame.Mafia, RoleGame.Admin];

    private readonly RoleDescriptions _descriptions;
    private readonly Card.Factory _cards;
    private readonly InfoModal.Factory _infos;
    private readonly Lobby.LinkOpener _opener;
    /// <summary>
    /// Taken from the settings once, at install, and shared by each dialog the factory makes.
    /// </summary>
    private readonly string _video;

    private Modal(Node node, RoleDescriptions descriptions, Card.Factory cards, InfoModal.Factory infos, Lobby.LinkOpener opener, string video)
        : base(node)
    {
        _descriptions = descriptions;
        _cards = cards;
        _infos = infos;
        _opener = opener;
        _video = video;
        cantent = node.Get<VerticalList>("cantent");
        node.Get<Button>("Video").OnClick += ClickVideo;
        node.Get<Button>("Close").OnClick += Close;
    }

    public VerticalList cantent { get; }

    /// <summary>The roles that get a card, in order.</summary>
    public static IEnumerable<RoleDescription> Listed(RoleDescriptions descriptions) =>
        descriptions.roleDescriptionList.Where(d => !Unlisted.Contains(d.roleGame));

    /// <summary>
    /// Cards are made here rather than in the constructor, so a dialog just created has an empty
    /// list until it has started.
    /// </summary>
    protected override void Start()
    {
        HorizontalList? row = null;
        var count = 0;
        foreach (var description in Listed(_descriptions))
        {
            // True for the cards numbered 0, 5, 10 and so on, so the first pass always makes a row
            // and the row! below cannot be null.
            if (count++ % PerRow == 0)
            {
                // The test above has already raised count, so it is 1, 6, 11 here, and whole
                // division names the rows row0, row1, row2.
                row = cantent.Add(new HorizontalList("row" + count / PerRow) { Spacing = Metrics.Gap, RightToLeft = true });
                row.DockTop(Card.Height);
            }
            // The foreach variable is new on each pass, so each callback keeps its own
            // description.
            row!.Add(_cards.Create(description, () => ShowInfo(description)).Node);
        }
    }

    public void ClickVideo() => _opener.Open(_video, Node);

    public void Close() => Node.Destroy();

    /// <summary>
    /// Added to the dialog's parent, the description becomes a sibling drawn over the tutorial, and
    /// closing it leaves the tutorial open. Without a parent it goes inside the dialog itself.
    /// </summary>
    private void ShowInfo(RoleDescription description) => (Node.Parent ?? Node).Add(_infos.Create(description).Node);

    private static Node Template()
    {
        var (root, card) = DialogFrame.Create("TutorialModal", 720, 520);
        card.Add(new TextView("Title", "آموزش نقش ها") { FontSize = Typography.Heading, Color = Palette.Gold, Align = TextAlign.Center, Bold = true })
            .DockTop(56, Metrics.Padding);
        var list = card.Add(new VerticalList("cantent") { Spacing = Metrics.Gap, Padding = new Padding(Metrics.Padding, 0, Metrics.Padding, 0) });
        // Stretches with the card but keeps 96 free at the top for the title and at the bottom for
        // the video control: 328 of the 520 height remain.
        list.Anchor(Vector2.Zero, Vector2.One, new Vector2(0, 96), new Vector2(0, -96));
        DialogFrame.Control(card, "Video", "ویدیو آموزش");
        DialogFrame.Close(card, "Close");
        return root;
    }

    public sealed class Factory(RoleDescriptions descriptions, Card.Factory cards, InfoModal.Factory infos, Lobby.LinkOpener opener, string video)
    {
        public Modal Create() => new(Template(), descriptions, cards, infos, opener, video);
    }
}

/// <summary>One role of the tutorial: its picture and name; a press opens its description.</summary>
public sealed class Card : Behaviour
{
    public const float Width = 120, Height = 140;

    private readonly Action _click;

    /// <summary>
    /// The node must be the Button that Template builds, as the cast below relies on it. Name and
    /// picture are filled in here, since Template knows only the role.
    /// </summary>
    private Card(Node node, RoleDescription description, Action click) : base(node)
    {
        _click = click;
        node.Get<TextView>("text").Text = description.name;
        node.Get<Picture>("image").Image = description.icon;
        ((Button)node).OnClick += Click;
    }

    public void Click() => _click();

    private static Node Template(RoleGame role)
    {
        // The role in the name tells the cards apart in the tree.
        var card = new Button("Card" + role) { FillColor = Palette.SurfaceRaised, CornerRadius = Metrics.SmallCornerRadius };
        card.SetRect(0, 0, Width, Height);
        // The offset places the picture's centre, so 84 high at 54 it spans 12 to 96 and leaves
        // the lowest 44 of the card to the name.
        card.Add(new Picture("image") { PreserveAspect = true }).AnchorAt(new Vector2(0.5f, 0), 84, 84, 0, 54);
        card.Add(new TextView("text") { FontSize = Typography.Small, Color = Palette.Text, Align = TextAlign.Center, ShrinkToFit = true })
            .DockBottom(30, 8, 4);
        return card;
    }

    public sealed class Factory
    {
        public Card Create(RoleDescription description, Action click) => new(Template(description.roleGame), description, click);
    }
}

/// <summary>A role's name, picture and what it does.</summary>
public sealed class InfoModal : Behaviour
{
    private InfoModal(Node node, RoleDescription description) : base(node)
    {
        name = node.Get<TextView>("name");
        description_ = node.Get<TextView>("description");
        icon = node.Get<Picture>("icon");
        name.Text = description.name;
        description_.Text = description.description;
        icon.Image = description.icon;
        node.Get<Button>("Close").OnClick += Close;
    }

    public TextView name { get; }
    /// <summary>
    /// The text node that shows the description, not the RoleDescription itself, which is read in
    /// the constructor and not kept.
    /// </summary>
    public TextView description_ { get; }
    public Picture icon { get; }

    public void Close() => Node.Destroy();

    private static Node Template()
    {
        var (root, card) = DialogFrame.Create("InfoModal", 560, 360);
        // The parts stack without overlap: the picture spans 24 to 120, the name 128 to 172, and
        // the description starts at 180. Moving one means moving those below it.
        card.Add(new Picture("icon") { PreserveAspect = true }).AnchorAt(new Vector2(0.5f, 0), 96, 96, 0, 72);
        card.Add(new TextView("name") { FontSize = Typography.Heading, Color = Palette.Gold, Align = TextAlign.Center, Bold = true })
            .DockTop(44, 128);
        card.Add(new TextView("description") { FontSize = Typography.Body, Color = Palette.Text, Align = TextAlign.Center, Wrap = true })
            .Anchor(Vector2.Zero, Vector2.One, new Vector2(Metrics.Padding, 180), new Vector2(-Metrics.Padding, -Metrics.Padding));
        DialogFrame.Close(card, "Close");
        return root;
    }

    public sealed class Factory
    {
        public InfoModal Create(RoleDescription description) => new(Template(), description);
    }
}

/// <summary>
/// Needs the lobby menu, the role descriptions of the match, the URL opener and the tutorial video's
/// address; provides the tutorial's factories and its <see cref="Creator"/> behind the lobby's place.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        // Bound as well as passed on, so other code on the screen can make a tutorial without
        // going through the Creator.
        var modals = context.Bind(new Modal.Factory(RoleDescriptions.Default, new Card.Factory(), new InfoModal.Factory(),
            Lobby.LinkOpener.Of(context), context.Get<AppSettings>().Web.TutorialVideo));
        var creator = context.Bind(new Creator(modals, context.Hud));
        // The name must match an entry of LobbyLayout.Places. The Modal that Click returns is not
        // needed here, as the dialog closes itself.
        context.Get<LobbyMenu>().Claim("Tutorial").OnClick += () => creator.Click();
    }
}
