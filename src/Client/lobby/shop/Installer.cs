using Project.Scripts.Ad;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Lobby;
using Project.Scripts.Menu;
using Project.Scripts.Status;

namespace Project.Scripts.Shop;

/// <summary>
/// Needs the lobby menu, the account status and the application's owned-products list; provides the
/// shop dialog's factory and the <see cref="Opener"/> behind the lobby's shop place.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var platform = LobbyPlatform.Of(context.App);
        var shop = new Services(new ShopRequests(context.Get<BackendApi>(), context.Lifetime), context.Get<ProductsList>(),
            context.Get<UserDataFetcher>().GetUserData, context.Get<StoredPreferences>(), context.Signals, context.Scheduler,
            context.Get<Toast.Factory>(), context.Get<ConfirmationModalCustom.Factory>(), context.Hud,
            new RewardedAd(platform.AdNetwork), context.Get<AppSettings>().Ads.RewardedZoneId, platform.Time);
        var opener = context.Bind(new Opener(context.Bind(new Modal.Factory(shop)), context.Hud, platform.Tracker));
        context.Get<LobbyMenu>().Claim("Shop").OnClick += opener.Click;
    }
}
