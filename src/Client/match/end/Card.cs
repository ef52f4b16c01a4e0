/*
 * Shows one player's outcome as a fixed-size card, with a subclass for each side. Maker captures
 * the shared services in a Factory; Create then runs the subclass constructor, which passes
 * Template's node tree to Card, where the parts are looked up by name. Start fills in the
 * portrait, marks a player who is out and adds the role's picture and name. The subclasses differ
 * only in the template's kind name and side colour.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Project.Scripts.Game.EndGame;

/// <summary>A player's role at the end of the match: his picture, name, seat, and the role's picture and name.</summary>
public class Card : Behaviour
{
    public const float Width = 92, Height = 230;

    private readonly UserData _userData;
    private readonly PlayerCard.Manager _manager;
    private readonly RoleDescriptions RoleDescription;
    private readonly RoleGame _roleGame;

    protected Card(Node node, UserData userData, RoleGame roleGame, PlayerCard.Manager manager, RoleDescriptions descriptions) : base(node)
    {
        _userData = userData;
        _roleGame = roleGame;
        _manager = manager;
        RoleDescription = descriptions;
        avatar = node.Get<Picture>("avatar");
        roleImage = node.Get<Picture>("roleImage");
        name = node.Get<TextView>("name");
        index = node.Get<TextView>("index");
        roleName = node.Get<TextView>("roleName");
    }

    public Picture avatar { get; }
    public Picture roleImage { get; }
    public TextView name { get; }
    public TextView index { get; }
    public TextView roleName { get; }
    public RoleGame Role => _roleGame;

    protected override void Start()
    {
        PlayerPortrait.Fill(_userData, _manager, avatar, name, index);
        // The state comes from the card manager, matched by user id, not from the UserData given
        // to the card. Any state other than Alive dims the picture and shows the "out" label.
        if (_manager.GetUserDataList().FirstOrDefault(p => p.userData.id == _userData.id) is { state: not Model.PlayerState.Alive })
        {
            avatar.Opacity = PlayerCard.Card.DeadOpacity;
            Node.Get<Node>("out").Show();
        }
        // A role without a description shows no role picture or name.
        var description = RoleDescription.roleDescriptionList.FirstOrDefault(d => d.roleGame == _roleGame);
        if (description == null) return;
        roleImage.Image = description.icon;
        roleName.Text = description.name;
    }

    /// <summary>
    /// Static because it runs as an argument to the base constructor, before the instance can be
    /// used. The node names are the ones the constructor and Start look up, so they have to change
    /// together.
    /// </summary>
    protected static Node Template(string kind, Color side)
    {
        var card = new Panel(kind) { FillColor = Palette.Surface, CornerRadius = Metrics.SmallCornerRadius, BorderColor = side, BorderWidth = Metrics.BorderWidth };
        card.SetRect(0, 0, Width, Height);
        card.Add(new Picture("avatar")).AnchorAt(new Vector2(0.5f, 0), 72, 72, 0, 44);
        var seat = card.Add(new Panel("seat") { FillColor = Palette.Gold, CornerRadius = 12 });
        // 92 - 28 = 64, and 64 + 24 = 88, so the seat badge keeps 4 units from the right edge, as
        // it does from the top.
        seat.SetRect(Width - 28, 4, 24, 24);
        MatchLook.Text(seat, "index", Typography.Caption, Palette.TextOnGold, bold: true).Fill();
        var gone = card.Add(new Panel("out") { FillColor = Palette.Danger, CornerRadius = Metrics.SmallCornerRadius });
        gone.AnchorAt(new Vector2(0.5f, 0), 72, 18, 0, 75);
        MatchLook.Text(gone, "outText", Typography.Caption, Palette.Text, "حذف شده").Fill(2);
        gone.Hide();
        var name = MatchLook.Text(card, "name", 12);
        name.ShrinkToFit = true;
        name.DockTop(24, 84, 4);
        card.Add(new Picture("roleImage") { PreserveAspect = true }).AnchorAt(new Vector2(0.5f, 0), 64, 64, 0, 148);
        MatchLook.Text(card, "roleName", 12, side, bold: true).DockTop(24, 186);
        return card;
    }

    /// <summary>Makes role cards of one side from that side's template.</summary>
    public sealed class Factory(Func<UserData, RoleGame, Card> create)
    {
        /// <summary>
        /// Goes through a delegate so that both sides share one factory type: the caller picks a
        /// factory by role and gets a plain Card, without knowing the subclass.
        /// </summary>
        public Card Create(UserData userData, RoleGame roleGame) => create(userData, roleGame);
    }
}

public sealed class MafiaCard : Card
{
    private MafiaCard(UserData userData, RoleGame roleGame, PlayerCard.Manager manager, RoleDescriptions descriptions)
        : base(Template(nameof(MafiaCard), Palette.Mafia), userData, roleGame, manager, descriptions) { }

    public static Factory Maker(PlayerCard.Manager manager, RoleDescriptions descriptions) =>
        new((data, role) => new MafiaCard(data, role, manager, descriptions));
}

public sealed class CitizenCard : Card
{
    private CitizenCard(UserData userData, RoleGame roleGame, PlayerCard.Manager manager, RoleDescriptions descriptions)
        : base(Template(nameof(CitizenCard), Palette.Citizen), userData, roleGame, manager, descriptions) { }

    public static Factory Maker(PlayerCard.Manager manager, RoleDescriptions descriptions) =>
        new((data, role) => new CitizenCard(data, role, manager, descriptions));
}
