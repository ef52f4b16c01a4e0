using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>The tile of one player: avatar in its border, name, seat number and every mark, all marks hidden.</summary>
internal static class CardTemplate
{
    private const float Badge = 30, Portrait = Metrics.AvatarSize + 8, Inset = 6;
    private const float CornerBadgeWidth = 56, DeathBadgeHeight = 24;

    /// <summary>Two ways out side by side still fit between the tile's edges.</summary>
    private const float DeathBadgeWidth = (Metrics.TileWidth - 2 * Inset - 4) / 2;

    public static Node Create(int id)
    {
        var tile = new Panel("Card" + id)
        {
            FillColor = Palette.Surface,
            CornerRadius = Metrics.CornerRadius,
            BorderColor = Palette.Outline,
            BorderWidth = Metrics.BorderWidth,
        };
        tile.Center(Metrics.TileWidth, Metrics.TileHeight);

        // The picture ends above the name, which ends above the row of marks.
        var portrait = tile.Add(new Node("portrait"));
        portrait.AnchorAt(new Vector2(0.5f, 0), Portrait, Portrait, 0, 8 + Portrait / 2);
        portrait.Add(new Picture("avatar")).Fill(8);
        portrait.Add(new Picture("avatarBoarder")).Fill();

        // The longest name a player may choose shrinks to fit between the tile's edges.
        tile.Add(new TextView("name") { FontSize = Typography.Small, Color = Palette.Text, Align = TextAlign.Center, ShrinkToFit = true })
            .DockBottom(30, 36, Inset);
        var seat = tile.Add(new Panel("seat") { FillColor = Palette.Gold, CornerRadius = Badge / 2 });
        seat.SetRect(Metrics.TileWidth - Badge - 6, 6, Badge, Badge);
        seat.Add(new TextView("index") { FontSize = Typography.Small, Color = Palette.TextOnGold, Bold = true, Align = TextAlign.Center }).Fill();

        // Marks of the moment, along the bottom edge.
        var marks = tile.Add(new HorizontalList("marks") { Spacing = 4, RightToLeft = true, Padding = new Padding(Inset, 0, Inset, 0) });
        marks.DockBottom(30, 4);
        AddLabel(marks, "volunteer", "دست", Palette.Gold, Palette.TextOnGold);
        var challenge = marks.Add(new Button("challenge", "چالش") { FillColor = Palette.Mafia, CornerRadius = Metrics.SmallCornerRadius });
        Shrink(challenge, 56);
        StyleLabel(challenge.Label!, Palette.Text);
        challenge.Hide();
        AddLabel(marks, "acceptedChallenge", "چالش گرفت", Palette.Success, Palette.Text, 84);
        AddIcon(marks, "like", AssetKeys.Like);
        AddIcon(marks, "dislike", AssetKeys.Dislike);
        AddIcon(marks, "mic", AssetKeys.Microphone);
        AddIcon(marks, "defender", AssetKeys.Defender);

        // In the corner the round picture leaves free, opposite the seat number.
        var coverAndTarget = tile.Add(new Panel("coverAndTarget") { FillColor = Palette.Citizen, CornerRadius = Metrics.SmallCornerRadius });
        coverAndTarget.SetRect(Inset, Inset, CornerBadgeWidth, Badge - 6);
        coverAndTarget.Add(new TextView("coverAndTargetText") { FontSize = Typography.Caption, Color = Palette.Text, Align = TextAlign.Center, ShrinkToFit = true }).Fill(2);
        coverAndTarget.Hide();

        var connection = tile.Add(new Panel("connectionError") { FillColor = Palette.Overlay, CornerRadius = Metrics.CornerRadius });
        connection.Fill();
        // Over the dimmed picture, clear of the dimmed name.
        connection.Add(new Picture("spinner", ImageRef.Asset(AssetKeys.Spinner))).Center(48, 48, 0, -44);
        connection.Add(new TextView("text", "قطع ارتباط") { FontSize = Typography.Small, Color = Palette.Text, Align = TextAlign.Center })
            .Center(Metrics.TileWidth, 26, 0, 4);
        connection.Hide();

        // Ways out of the game: each stays once shown, side by side if a second one comes. They sit
        // on the lower edge of the picture, under the face, and inside the tile's border.
        var deaths = tile.Add(new HorizontalList("deaths") { Spacing = 4, RightToLeft = true, Padding = new Padding(Inset, 0, Inset, 0) });
        deaths.SetRect(0, 8 + Portrait - DeathBadgeHeight, Metrics.TileWidth, DeathBadgeHeight);
        AddDeath(deaths, "dayDie", "اخراج با رای", Palette.Danger);
        AddDeath(deaths, "kill", "کشته شب", Palette.Danger);
        AddDeath(deaths, "hunter", "شلیک شکارچی", Palette.Danger);
        AddDeath(deaths, "adminKill", "اخراج گرداننده", Palette.GameMaster);
        AddDeath(deaths, "disconnectKill", "خروج از بازی", Palette.Disabled);

        var emotes = tile.Add(new Node("emoteParent"));
        emotes.AnchorAt(new Vector2(0.5f, 0), 64, 64, 0, 40);
        return tile;
    }

    private static void AddLabel(Node parent, string name, string text, Color fill, Color textColor, float width = 44)
    {
        var mark = parent.Add(new Panel(name) { FillColor = fill, CornerRadius = Metrics.SmallCornerRadius });
        Shrink(mark, width);
        StyleLabel(mark.Add(new TextView("text", text)).Fill() as TextView, textColor);
        mark.Hide();
    }

    private static void AddDeath(Node parent, string name, string text, Color fill)
    {
        var mark = parent.Add(new Panel(name) { FillColor = fill, CornerRadius = Metrics.SmallCornerRadius });
        mark.SetRect(0, 0, DeathBadgeWidth, DeathBadgeHeight);
        var label = mark.Add(new TextView("text", text) { ShrinkToFit = true });
        label.Fill(2);
        StyleLabel(label, Palette.Text);
        mark.Hide();
    }

    private static void AddIcon(Node parent, string name, string key)
    {
        var mark = parent.Add(new Picture(name, ImageRef.Asset(key)) { PreserveAspect = true });
        Shrink(mark, 28);
        mark.Hide();
    }

    private static void Shrink(Node node, float width) => node.SetRect(0, 0, width, 28);

    private static void StyleLabel(TextView? label, Color color)
    {
        if (label == null) return;
        label.FontSize = Typography.Caption;
        label.Color = color;
        label.Align = TextAlign.Center;
    }
}
