/*
 * Builds a centred dialog that pairs a player's portrait, name and seat number with the role given
 * in a UserRole. Factory lays out named nodes, the private constructor fetches them by those same
 * names, and Start fills them from the roster Manager and RoleDescriptions. The roster must
 * already hold the player when Start runs.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Model;
using Project.Scripts.Core;

namespace Project.Scripts.Game.RoleView;

/// <summary>A player's role as the server reveals it.</summary>
public sealed class ShowRoleView : BaseModal
{
    private readonly UserRole _userRole;
    private readonly PlayerCard.Manager _manager;
    private readonly RoleDescriptions _descriptions;

    private ShowRoleView(Node node, UserRole userRole, PlayerCard.Manager manager, RoleDescriptions descriptions) : base(node)
    {
        _userRole = userRole;
        _manager = manager;
        _descriptions = descriptions;
        id = node.Get<TextView>("id");
        name = node.Get<TextView>("name");
        icon = node.Get<Picture>("icon");
        roleIcon = node.Get<Picture>("roleIcon");
        roleName = node.Get<TextView>("roleName");
    }

    public TextView id { get; }
    public TextView name { get; }
    public Picture icon { get; }
    public Picture roleIcon { get; }
    public TextView roleName { get; }

    protected override void Start()
    {
        base.Start();
        // Find throws KeyNotFoundException for a player who is not in the roster, so nothing below
        // would be filled.
        var player = _manager.Find(_userRole.PlayerId).userData;
        PlayerPortrait.Fill(player, _manager, icon, name, id);
        // The role comes from the UserRole passed in, not from the roster entry, so the dialog
        // does not depend on the roster having learned it.
        var description = _descriptions.Get(_userRole.Role);
        roleIcon.Image = description.icon;
        roleName.Text = description.name;
    }

    public sealed class Factory(PlayerCard.Manager manager, RoleDescriptions descriptions)
    {
        public ShowRoleView Create(UserRole userRole)
        {
            var box = MatchLook.Box(nameof(ShowRoleView), 460, 200);
            box.AnchorAt(new Vector2(0.5f, 0.5f), 460, 200, 0, 0);
            // The size 110 returns in BesidePortrait and in the role name's right edge below;
            // change all three together.
            MatchLook.Portrait(box, "icon", "id", 110);
            MatchLook.BesidePortrait(MatchLook.Text(box, "name", Typography.Heading), 24, 40, 110);
            // 45 is half the width of 90, so the picture spans Padding to Padding + 90, and the
            // role's name starts 10 further on.
            box.Add(new Picture("roleIcon") { PreserveAspect = true }).AnchorAt(new Vector2(0, 0.5f), 90, 90, Metrics.Padding + 45, 10);
            // Between the role's picture on the left and the player's on the right.
            MatchLook.Text(box, "roleName", Typography.Title, Palette.Gold, bold: true)
                .Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(Metrics.Padding + 100, 90), new Vector2(-Metrics.Padding * 2 - 110, 140));
            return new ShowRoleView(box, userRole, manager, descriptions);
        }
    }
}
