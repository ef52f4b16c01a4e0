using Mafia.Ui;
using Project.Scripts.Ad;

namespace Project.Scripts.Shop;

/// <summary>Opens the shop: from the lobby's shop place on the currency tab, or on any tab from elsewhere (the own profile).</summary>
public sealed class Opener(Modal.Factory shops, Node hud, EventTracker tracker)
{
    /// <summary>The lobby's shop place.</summary>
    public void Click()
    {
        tracker.SelectItem("shop_button");
        Open(Tab.Gem, hud);
    }

    public Modal Open(Tab tab, Node parent)
    {
        var shop = shops.Create(tab);
        parent.Add(shop.Node);
        return shop;
    }
}
