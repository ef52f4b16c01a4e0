/*
 * Shows one avatar border as a clickable card and passes clicks to the callback given at creation.
 * The card sends no request itself: its owner does that, then calls SetCompleted and Select, and
 * Select redraws the text and colours.
 */
using Mafia.Ui;

namespace Project.Scripts.Shop;

/// <summary>A border on the shelf: every border reads "choose", and "chosen" while worn.</summary>
public sealed class AvatarBorderCard : Behaviour
{
    private readonly Action<AvatarBorderCard> _click;

    private AvatarBorderCard(Button node, AvatarBorder border, int index, bool owned, Action<AvatarBorderCard> click) : base(node)
    {
        Border = border;
        Index = index;
        buyCompleted = owned;
        _click = click;
        node.OnClick += Click;
        Show();
    }

    public const float Height = 136;

    public AvatarBorder Border { get; }
    public int Index { get; }

    /// <summary>Owned: chosen once before.</summary>
    public bool buyCompleted { get; private set; }
    public bool selected { get; private set; }

    /// <summary>
    /// A worn border swallows the click, so choosing it again sends nothing.
    /// </summary>
    public void Click()
    {
        if (!selected) _click(this);
    }

    /// <summary>
    /// Needs no redraw, unlike a priced card: the text and colours here depend on selected alone.
    /// </summary>
    public void SetCompleted() => buyCompleted = true;

    public void Select(bool value)
    {
        selected = value;
        Show();
    }

    private void Show()
    {
        CardLook.Line(Node, selected ? CardLook.Chosen : CardLook.Choose, false);
        CardLook.Selected((Button)Node, selected);
    }

    public sealed class Factory
    {
        public AvatarBorderCard Create(AvatarBorder border, int index, bool owned, Action<AvatarBorderCard> click) =>
            new(CardLook.Template("BorderCard" + index, border.icon, 106, Height, 78), border, index, owned, click);
    }
}
