/*
 * Switches the shop between three panels, found by name under the shop node together with their
 * buttons. Button clicks and Open all end in Show, which hides and dims every tab before it
 * reveals one, so a single panel is left visible. The constructor shows nothing itself: Current
 * already reads Gem, but the panels keep their state until the first of these calls.
 */
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Shop;

/// <summary>The shop's three tabs: the chosen panel shows and its button lights; the others hide.</summary>
public sealed class TabManager
{
    /// <summary>
    /// Kept in the order of the Tab values, because Show uses the enum's number as the index:
    /// Avatar is 1, the second pair.
    /// </summary>
    private readonly (Button Button, Node Panel)[] _tabs;

    public TabManager(Node shop)
    {
        _tabs =
        [
            (shop.Get<Button>("TabGem"), shop.Get<Node>("CurrencyPanel")),
            (shop.Get<Button>("TabAvatar"), shop.Get<Node>("AvatarPanel")),
            (shop.Get<Button>("TabEmote"), shop.Get<Node>("EmotePanel")),
        ];
        _tabs[0].Button.OnClick += ClickOnBuyCoin;
        _tabs[1].Button.OnClick += ClickOnBuyAvatar;
        _tabs[2].Button.OnClick += ClickOnBuyEmote;
    }

    public Tab Current { get; private set; }

    public void ClickOnBuyCoin() => Show(Tab.Gem);

    public void ClickOnBuyAvatar() => Show(Tab.Avatar);

    public void ClickOnBuyEmote() => Show(Tab.Emote);

    /// <summary>
    /// A value outside the enum falls back to Gem, which keeps the index in Show within the array.
    /// </summary>
    public void Open(Tab tab) => Show(tab switch { Tab.Emote => Tab.Emote, Tab.Avatar => Tab.Avatar, _ => Tab.Gem });

    private void Show(Tab tab)
    {
        foreach (var (button, panel) in _tabs)
        {
            panel.Hide();
            Light(button, false);
        }
        Current = tab;
        _tabs[(int)tab].Panel.Show();
        Light(_tabs[(int)tab].Button, true);
    }

    private static void Light(Button button, bool active)
    {
        button.FillColor = active ? Palette.Gold : Palette.SurfaceRaised;
        button.Label!.Color = active ? Palette.TextOnGold : Palette.Text;
    }
}

/// <summary>The shop's tabs, in the order of their buttons.</summary>
public enum Tab
{
    Gem = 0,
    Avatar = 1,
    Emote = 2,
}
