using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Lobby;

namespace Project.Scripts.Login;

/// <summary>
/// Composes sign-in on the menu screen: the three dialog factories and the <see cref="Creator"/>.
/// Needs: BackendApi, Toast.Factory, StoredPreferences, Session, AppSettings, LobbyPlatform.
/// Provides: EnterNumber.Factory, EnterOtp.Factory, EnterNameModal.Factory, the sign-in Creator, SignOut.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var platform = LobbyPlatform.Of(context.App);
        var services = new Services(context.Get<BackendApi>(), context.Get<Toast.Factory>(), context.Signals,
            context.Get<StoredPreferences>(), platform.Tracker, context.App.Input, context.Get<Session>());
        var numbers = context.Bind(new EnterNumber.Factory(services));
        var codes = context.Bind(new EnterOtp.Factory(services));
        var names = context.Bind(new EnterNameModal.Factory(services));
        context.Bind(new SignOut(context.Get<StoredPreferences>(), context.Get<Session>(), context.Get<OnlineGame.Socket.Connector>(), context.App.Screens));
        context.Bind(new Creator(services, numbers, codes, names, context.Hud, platform.AdNetwork,
            context.Get<AppSettings>().Ads.AppKey, context.Scheduler, context.Lifetime));
    }
}
