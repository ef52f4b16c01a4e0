/*
 * Builds the node tree the sign-in dialogs start from, with no state of its own. A dialog's
 * template calls Create, adds controls to the returned card and hands back the root; the dialog
 * then finds its controls by the names given here, so those names must match its lookups.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Login;

/// <summary>The shared look of the sign-in dialogs: a dimmed screen, a centred card with a title, fields and one send control.</summary>
internal static class DialogFrame
{
    public const float FieldWidth = 400;

    public static (Panel Root, Panel Card) Create(string name, string title, float height)
    {
        // The overlay fills the screen and blocks the pointer, so controls beneath it cannot be
        // pressed while the dialog is open.
        var root = new Panel(name) { FillColor = Palette.Overlay, BlocksPointer = true };
        root.Fill();
        var card = root.Add(new Panel("Card")
        {
            FillColor = Palette.Surface,
            CornerRadius = Metrics.CornerRadius,
            BorderColor = Palette.Outline,
            BorderWidth = Metrics.BorderWidth,
        });
        card.Center(Metrics.DialogWidth, height);
        card.Add(new TextView("Title", title) { FontSize = Typography.Heading, Color = Palette.Gold, Align = TextAlign.Center, Bold = true })
            .DockTop(56, Metrics.Padding);
        return (root, card);
    }

    /// <summary>
    /// The y offset counts down from the card's top edge: fields at 120 and 190 sit 70 apart.
    /// </summary>
    public static InputField Field(Node card, string name, string placeholder, float y, ContentType content = ContentType.Standard)
    {
        var field = card.Add(new InputField(name)
        {
            Placeholder = placeholder,
            FontSize = Typography.Body,
            ContentType = content,
            FillColor = Palette.SurfaceRaised,
            CornerRadius = Metrics.SmallCornerRadius,
            BorderColor = Palette.Outline,
            BorderWidth = 1,
        });
        field.AnchorAt(new Vector2(0.5f, 0), FieldWidth, Metrics.InputHeight, 0, y);
        return field;
    }

    public static Button Send(Node card, string name, string text)
    {
        var button = card.Add(new Button(name, text) { FillColor = Palette.Gold, CornerRadius = Metrics.SmallCornerRadius });
        // The label may be null in general; this button is built with a text, which the
        // null-forgiving operator relies on.
        button.Label!.Color = Palette.TextOnGold;
        button.Label.FontSize = Typography.Button;
        button.Label.Align = TextAlign.Center;
        // Anchored to the bottom edge, so the offset is negative; half the height is added to keep
        // the full padding below the button.
        button.AnchorAt(new Vector2(0.5f, 1), Metrics.ButtonWidth, Metrics.ButtonHeight, 0, -Metrics.Padding - Metrics.ButtonHeight / 2);
        return button;
    }
}
