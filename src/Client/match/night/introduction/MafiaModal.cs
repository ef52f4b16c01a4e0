using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.NightIntroduction;

/// <summary>
/// The mafia members meet on the introduction night: one row per member, in the server's order,
/// with his seat, name, picture and role.
/// </summary>
public sealed class MafiaModal : BaseModal
{
    /// <summary>The largest mafia side the server forms.</summary>
    public const int RowCount = 3;

    /// <summary>One row of the dialog.</summary>
    public sealed class Data(Node row)
    {
        public TextView name { get; } = row.Get<TextView>("name");
        public TextView role { get; } = row.Get<TextView>("role");
        public TextView index { get; } = row.Get<TextView>("index");
        public Picture avatar { get; } = row.Get<Picture>("avatar");
    }

    private readonly MafiaNightIntroduction[] _mafiaNightIntroductions;
    private readonly PlayerCard.Manager _manager;
    private readonly RoleDescriptions roleDescriptions;

    private MafiaModal(Node node, MafiaNightIntroduction[] members, PlayerCard.Manager manager, RoleDescriptions descriptions) : base(node)
    {
        _mafiaNightIntroductions = members;
        _manager = manager;
        roleDescriptions = descriptions;
        dataList = Enumerable.Range(0, RowCount).Select(i => new Data(node.Get<Node>("row" + i))).ToList();
    }

    public IReadOnlyList<Data> dataList { get; }

    protected override void Start()
    {
        base.Start();
        SetUi();
    }

    /// <summary>
    /// Fills row i with the i-th member. A member the roster does not know, a role without a
    /// description or a member past the last row stops the filling there: the rows after it keep the layout.
    /// </summary>
    public void SetUi()
    {
        for (var i = 0; i < _mafiaNightIntroductions.Length; i++)
        {
            var member = _mafiaNightIntroductions[i];
            try
            {
                if (i >= dataList.Count)
                    throw new InvalidOperationException($"{_mafiaNightIntroductions.Length} members for {dataList.Count} rows");
                var entry = _manager.Find(member.Player.id);
                var role = roleDescriptions.Get(member.RoleGame);
                var row = dataList[i];
                PlayerPortrait.Fill(entry.userData, _manager, row.avatar, row.name, row.index);
                row.role.Text = role.name;
            }
            catch (Exception error) when (error is KeyNotFoundException or InvalidOperationException)
            {
                Log.Error($"Introduction night: mafia member {i + 1} not shown, nor the ones after him: {error.Message}");
                return;
            }
        }
    }

    public sealed class Factory(PlayerCard.Manager manager, RoleDescriptions descriptions)
    {
        private const float RowWidth = 170, RowHeight = 210;

        public MafiaModal Create(MafiaNightIntroduction[] members)
        {
            var box = MatchLook.Box(nameof(MafiaModal), 640, 330, Palette.Mafia);
            MatchLook.Text(box, "title", Typography.Heading, Palette.Mafia, "هم‌تیمی‌های مافیا", bold: true).DockTop(44, Metrics.Padding);
            var rows = box.Add(new HorizontalList("rows") { Spacing = Metrics.Gap, RightToLeft = true });
            rows.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-(RowWidth * RowCount + Metrics.Gap * (RowCount - 1)) / 2, 84),
                new Vector2((RowWidth * RowCount + Metrics.Gap * (RowCount - 1)) / 2, 84 + RowHeight));
            for (var i = 0; i < RowCount; i++) Row(rows, i);
            return new MafiaModal(box, members, manager, descriptions);
        }

        // An empty row shows a blank seat until a member fills it.
        private static void Row(Node parent, int i)
        {
            var row = parent.Add(new Panel("row" + i) { FillColor = Palette.Surface, CornerRadius = Metrics.SmallCornerRadius });
            row.SetRect(0, 0, RowWidth, RowHeight);
            row.Add(new Picture("avatar", ImageRef.Asset(AssetKeys.NotFound))).AnchorAt(new Vector2(0.5f, 0), 88, 88, 0, 58);
            var seat = row.Add(new Panel("seat") { FillColor = Palette.Gold, CornerRadius = 14 });
            seat.SetRect(RowWidth - 36, 8, 28, 28);
            MatchLook.Text(seat, "index", Typography.Caption, Palette.TextOnGold, "-", bold: true).Fill();
            MatchLook.Text(row, "name", Typography.Small, text: "-").DockTop(28, 112);
            MatchLook.Text(row, "role", Typography.Body, Palette.Mafia, "-", bold: true).DockTop(34, 150);
        }
    }
}
