using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Lobby;
using Project.Scripts.Menu;
using Project.Scripts.Status;

namespace Project.Scripts.Profile;

/// <summary>
/// Needs the lobby menu, the account status, the shop's opener and sign-out; provides the profile dialog's
/// factory and the <see cref="Opener"/> behind the header's profile control (also for chat lines).
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var status = context.Get<UserDataFetcher>();
        var api = context.Get<BackendApi>();
        var profiles = context.Bind(new Modal.Factory(api, context.Lifetime, context.Get<StoredPreferences>(), context.Signals,
            context.Get<Toast.Factory>(), context.Get<ConfirmationModalCustom.Factory>(), status.GetUserData, LobbyPlatform.Of(context.App).Tracker,
            context.Get<Login.SignOut>()));
        var opener = context.Bind(new Opener(profiles, context.Get<Shop.Opener>(), status, api, context.Hud, context.Lifetime));
        context.Get<LobbyMenu>().Claim("Profile").OnClick += () => opener.OpenOwn();
    }
}
