/*
 * Shows one emote as a clickable card that is either priced or active. There is no choice among
 * emotes, so the selected background marks each one that is owned or free, and SetBuyed is the
 * only change after construction.
 */
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Shop;

/// <summary>An emote on the shelf: its price until bought; "active" on the selected background when owned or free.</summary>
public sealed class EmoteCard : Behaviour
{
    public const string Active = "فعال";

    private readonly Action<EmoteCard> _click;

    private EmoteCard(Button node, EmoteItem emote, int index, bool owned, Action<EmoteCard> click) : base(node)
    {
        Emote = emote;
        Index = index;
        buyed = owned;
        _click = click;
        // Clicks on an active emote are passed on too, so the callback has to check IsActive
        // before it starts a purchase.
        node.OnClick += () => _click(this);
        Show();
    }

    public EmoteItem Emote { get; }
    public int Index { get; }

    /// <summary>Owned.</summary>
    public bool buyed { get; private set; }

    public bool IsActive => buyed || Emote.price == 0;

    /// <summary>
    /// Redraws at once, turning the price into the active text and background.
    /// </summary>
    public void SetBuyed()
    {
        buyed = true;
        Show();
    }

    private void Show()
    {
        if (IsActive) CardLook.Line(Node, Active, false);
        else CardLook.Line(Node, CardLook.Gems(Emote.price), true);
        CardLook.Selected((Button)Node, IsActive);
    }

    public sealed class Factory
    {
        public EmoteCard Create(EmoteItem emote, int index, bool owned, Action<EmoteCard> click) =>
            new(CardLook.Template("EmoteCard" + index, emote.icon, 150, 176, 110), emote, index, owned, click);
    }
}
