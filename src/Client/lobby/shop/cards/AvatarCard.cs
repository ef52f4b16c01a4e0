/*
 * Shows one avatar as a clickable card whose text follows from two flags, owned and selected, and
 * from its price. Clicks go to the callback given at creation; the owner of the card makes the
 * request and reports back through SetCompleted and Select, which both redraw.
 */
using Mafia.Ui;

namespace Project.Scripts.Shop;

/// <summary>An avatar on the shelf: its price until it is owned or when free, then "choose"; "chosen" while worn.</summary>
public sealed class AvatarCard : Behaviour
{
    private readonly Action<AvatarCard> _click;

    private AvatarCard(Button node, Avatar avatar, int index, bool owned, Action<AvatarCard> click) : base(node)
    {
        Avatar = avatar;
        Index = index;
        completed = owned;
        _click = click;
        node.OnClick += Click;
        Show();
    }

    public const float Height = 144;

    public Avatar Avatar { get; }
    /// <summary>
    /// The position in the catalogue, which is also the product id sent to the backend.
    /// </summary>
    public int Index { get; }

    /// <summary>Owned.</summary>
    public bool completed { get; private set; }
    public bool selected { get; private set; }

    /// <summary>Owned or free: chosen without buying.</summary>
    public bool IsAvailable => completed || Avatar.price == 0;

    public void Click()
    {
        if (!selected) _click(this);
    }

    public void SetCompleted()
    {
        completed = true;
        Show();
    }

    public void Select(bool value)
    {
        selected = value;
        Show();
    }

    /// <summary>
    /// The order of the tests matters: worn wins over available, and available over the price. An
    /// avatar of 20 gems reads its price, then "choose" once completed, then "chosen" once
    /// selected.
    /// </summary>
    private void Show()
    {
        if (selected) CardLook.Line(Node, CardLook.Chosen, false);
        else if (IsAvailable) CardLook.Line(Node, CardLook.Choose, false);
        else CardLook.Line(Node, CardLook.Gems(Avatar.price), true);
        CardLook.Selected((Button)Node, selected);
    }

    public sealed class Factory
    {
        public AvatarCard Create(Avatar avatar, int index, bool owned, Action<AvatarCard> click) =>
            new(CardLook.Template("AvatarCard" + index, avatar.icon, 124, Height, 88), avatar, index, owned, click);
    }
}
