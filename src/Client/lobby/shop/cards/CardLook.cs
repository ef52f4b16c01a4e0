using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Shop;

/// <summary>The look every shop card shares: its picture above a line of text with an optional currency icon, on a background that marks the choice.</summary>
public static class CardLook
{
    public const string Choose = "انتخاب";
    public const string Chosen = "انتخاب شده";

    public static readonly Color Background = Palette.SurfaceRaised;
    public static readonly Color SelectedBackground = Color.Hex("#5A4A1E");

    private const float LineHeight = 36;

    public static Button Template(string name, string icon, float width, float height, float picture)
    {
        var card = new Button(name) { FillColor = Background, CornerRadius = Metrics.SmallCornerRadius, BorderColor = Palette.Outline, BorderWidth = 1 };
        card.SetRect(0, 0, width, height);
        card.Add(new Picture("Icon", ImageRef.Asset(icon)) { PreserveAspect = true })
            .AnchorAt(new Vector2(0.5f, 0), picture, picture, 0, 8 + picture / 2);
        var line = card.Add(new Node("Line"));
        line.Anchor(new Vector2(0, 1), Vector2.One, new Vector2(6, -6 - LineHeight), new Vector2(-6, -6));
        // The text reads from beside its icon, on the right.
        line.Add(new Picture("CurrencyIcon", ImageRef.Asset(AssetKeys.Gem))).AnchorAt(new Vector2(1, 0.5f), 24, 24, -14);
        line.Add(new TextView("Text") { FontSize = Typography.Small, Color = Palette.Text, Align = TextAlign.Center })
            .Anchor(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-28, 0));
        return card;
    }

    /// <summary>Sets the card's line: a price beside its currency icon, or a word without one.</summary>
    public static void Line(Node card, string text, bool icon)
    {
        var line = card.Get<Node>("Line");
        line.Get<Picture>("CurrencyIcon").Visible = icon;
        var label = line.Get<TextView>("Text");
        label.Text = text;
        label.OffsetMax = new Vector2(icon ? -28 : 0, 0);
    }

    public static void Selected(Button card, bool selected)
    {
        card.FillColor = selected ? SelectedBackground : Background;
        card.BorderColor = selected ? Palette.Gold : Palette.Outline;
    }

    public static string Gems(int price) => Typography.PersianDigits(price);
}
