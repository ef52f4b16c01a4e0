using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Lobby;

namespace Project.Scripts.Update;

/// <summary>
/// Composes the update check: its dialog factory, its container over the lobby's dialogs (sign-in,
/// loading, ban: a forced update cannot be walked around) and its <see cref="Creator"/>.
/// Needs: BackendApi, AppSettings, Loading.Modal.Factory, LobbyPlatform.
/// Provides: Update.Modal.Factory, the update Creator and its container.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var platform = LobbyPlatform.Of(context.App);
        var modals = context.Bind(new Modal.Factory(platform.UrlOpener, context.Get<AppSettings>().Store.PackageId));
        // Above every dialog of the hud, below the splash.
        var container = context.Overlay.Insert(0, new Node("UpdateContainer"));
        container.Fill();
        context.Bind(new Creator(context.Get<BackendApi>(), modals,
            context.Get<Loading.Modal.Factory>(), container, context.Lifetime, Creator.OwnVersion));
    }
}
