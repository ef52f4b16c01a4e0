using Project.Scripts.Ad;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;

namespace Project.Scripts.Shop;

/// <summary>
/// The gallery's pictures of the shop: each tab for a sample player who owns a few items and wears a
/// bought avatar, so every card state shows (free, owned, worn, priced); and the busy indicator.
/// </summary>
public static class ShopGallery
{
    public static readonly OwnerUserData Sample = new() { id = 12, name = "سارا", avatar = 5, avatarBorder = 3, coin = 1250, gem = 40, cup = 318 };

    private static readonly List<Products> Owned =
    [
        new() { type = Products.Type.Avatar, product_id = 5 },
        new() { type = Products.Type.Avatar, product_id = 9 },
        new() { type = Products.Type.AvatarBorder, product_id = 3 },
        new() { type = Products.Type.Emote, product_id = 6 },
    ];

    public static void Currency(HeadlessApp host) => Open(host, Tab.Gem);

    public static void Avatars(HeadlessApp host) => Open(host, Tab.Avatar);

    public static void Emotes(HeadlessApp host) => Open(host, Tab.Emote);

    public static void Busy(HeadlessApp host) => Open(host, Tab.Avatar).Busy.Show();

    /// <summary>A shop for the sample player over the lobby, made from its own factory so no backend is needed.</summary>
    public static Modal Open(HeadlessApp host, Tab tab)
    {
        Menu.LobbyGallery.Lobby(host);
        var screen = host.Screen;
        var products = host.App.Services.Get<ProductsList>();
        products.Replace(Owned);
        var shop = new Services(new ShopRequests(screen.Get<BackendApi>(), screen.Lifetime), products, () => Sample,
            screen.Get<StoredPreferences>(), screen.Signals, screen.Scheduler, screen.Get<Toast.Factory>(),
            screen.Get<ConfirmationModalCustom.Factory>(), host.App.Ui, new RewardedAd(new LocalAdNetwork()), "", TimeProvider.System);
        var modal = new Modal.Factory(shop).Create(tab);
        host.App.Ui.Add(modal.Node);
        return modal;
    }
}
