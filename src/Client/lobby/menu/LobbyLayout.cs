using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Menu;

/// <summary>
/// The lobby as a player first sees it, for the 1280x720 window read right to left: the header with
/// the player's picture, name and counts; the play control with its entry price in the middle; and a
/// row of the lobby's other places along the bottom.
/// </summary>
public static class LobbyLayout
{
    public const float HeaderHeight = 104;

    /// <summary>The bottom row, first on the right: node name and label.</summary>
    public static readonly IReadOnlyList<(string Name, string Label)> Places =
    [
        ("Rooms", "اتاق خصوصی"),
        ("Chat", "گفتگو"),
        ("Shop", "فروشگاه"),
        ("Ranks", "رتبه ها"),
        ("Wheel", "گردونه شانس"),
        ("Tutorial", "آموزش"),
        ("About", "درباره ما"),
    ];

    public static Node Create()
    {
        var lobby = new Panel("Lobby") { FillColor = Palette.Background };
        lobby.Fill();
        lobby.Add(Header());
        lobby.Add(PlayArea());
        lobby.Add(PlacesRow());
        return lobby;
    }

    private static Node Header()
    {
        var header = new Panel("Header") { FillColor = Palette.Surface, BorderColor = Palette.Outline, BorderWidth = 1 };
        header.DockTop(HeaderHeight);

        // The player's own corner, on the right: picture in its border, then the name.
        var profile = header.Add(new Button("Profile") { FillColor = Color.Transparent });
        profile.Anchor(new Vector2(1, 0), new Vector2(1, 1), new Vector2(-420, 0), Vector2.Zero);
        profile.Add(new Picture("Avatar", ImageRef.Asset(AssetKeys.Avatar(0)))).AnchorAt(new Vector2(1, 0.5f), 68, 68, -60);
        profile.Add(new Picture("AvatarBorder", ImageRef.Asset(AssetKeys.Border(0)))).AnchorAt(new Vector2(1, 0.5f), 88, 88, -60);
        profile.Add(new TextView("PlayerName") { FontSize = Typography.Heading, Color = Palette.Text, Bold = true, Align = TextAlign.Start, ShrinkToFit = true })
            .Anchor(Vector2.Zero, Vector2.One, new Vector2(0, 0), new Vector2(-118, 0));

        // The counts on the left, read from the right: coins, gems, cups.
        Counter(header, "Coins", AssetKeys.Coin, 0);
        Counter(header, "Gems", AssetKeys.Gem, 1);
        Counter(header, "Cups", AssetKeys.Cup, 2);
        return header;
    }

    private static void Counter(Node header, string name, string icon, int slot)
    {
        var pill = header.Add(new Panel(name + "Pill") { FillColor = Palette.SurfaceRaised, CornerRadius = 22 });
        pill.AnchorAt(new Vector2(0, 0.5f), 150, 44, 24 + 75 + (2 - slot) * 166);
        pill.Add(new Picture(name + "Icon", ImageRef.Asset(icon))).AnchorAt(new Vector2(1, 0.5f), Metrics.IconSize, Metrics.IconSize, -26);
        pill.Add(new TextView(name, Typography.PersianDigits(0)) { FontSize = Typography.Body, Color = Palette.Text, Align = TextAlign.Center })
            .Anchor(Vector2.Zero, Vector2.One, new Vector2(8, 0), new Vector2(-48, 0));
    }

    private static Node PlayArea()
    {
        var area = new Node("PlayArea");
        area.Center(420, 300, 0, -10);
        area.Add(new Picture("Logo", ImageRef.Asset(AssetKeys.Logo)) { PreserveAspect = true }).AnchorAt(new Vector2(0.5f, 0), 180, 120, 0, 60);
        var play = area.Add(new Button("Play", "شروع بازی") { FillColor = Palette.Gold, CornerRadius = 36 });
        play.Label!.Color = Palette.TextOnGold;
        play.Label.FontSize = Typography.Title;
        play.Label.Bold = true;
        play.Label.Align = TextAlign.Center;
        play.AnchorAt(new Vector2(0.5f, 0), 320, 84, 0, 178);
        var price = area.Add(new Node("Price"));
        // The price reads from beside its coin, whichever text it shows; the pair sits about under the play control.
        price.AnchorAt(new Vector2(0.5f, 0), 200, 40, -20, 250);
        price.Add(new Picture("EntryPriceIcon", ImageRef.Asset(AssetKeys.Coin))).AnchorAt(new Vector2(1, 0.5f), 28, 28, -40);
        price.Add(new TextView("EntryPrice", "ورود " + Typography.PersianDigits(Project.Scripts.MatchMaking.EntryRule.EntryCoins)) { FontSize = Typography.Body, Color = Palette.Gold, Align = TextAlign.Start })
            .Anchor(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-62, 0));
        return area;
    }

    private static Node PlacesRow()
    {
        var row = new HorizontalList("Places") { RightToLeft = true, Spacing = Metrics.Gap, Padding = Padding.All(Metrics.Padding) };
        row.DockBottom(Metrics.ButtonHeight + 2 * Metrics.Padding);
        foreach (var (name, label) in Places)
        {
            var button = row.Add(new Button(name, label) { FillColor = Palette.SurfaceRaised, CornerRadius = Metrics.SmallCornerRadius, BorderColor = Palette.Outline, BorderWidth = 1 });
            button.Label!.Align = TextAlign.Center;
            button.Label.Color = Palette.Text;
            button.Label.FontSize = Typography.Small;
            button.SetRect(0, 0, 166, Metrics.ButtonHeight);
        }
        return row;
    }
}
