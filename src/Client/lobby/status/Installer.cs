using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Lobby;
using Project.Scripts.Menu;

namespace Project.Scripts.Status;

/// <summary>
/// Composes the account status: the <see cref="UserDataFetcher"/>, the ban dialog factory and the header.
/// Needs: BackendApi, Loading.Modal.Factory, StoredPreferences, LobbyMenu, LobbyPlatform.
/// Provides: BanModal.Factory, UserDataFetcher, the header's DataSetter.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var platform = LobbyPlatform.Of(context.App);
        var bans = context.Bind(new BanModal.Factory(platform.Time));
        context.Bind(new UserDataFetcher(context.Get<BackendApi>(), context.Signals, context.Get<Loading.Modal.Factory>(), bans,
            context.Hud, context.Get<StoredPreferences>(), context.App.Platform.Display,
            platform.PushMessaging, platform.Time, context.Lifetime));
        _ = new DataSetter(context.Get<LobbyMenu>().Header, context.Signals);
    }
}
