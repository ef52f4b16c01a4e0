using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Menu;

namespace Project.Scripts.Chat;

/// <summary>
/// Composes the lobby chat on the menu screen. Needs the application-wide <see cref="Manager"/>, the
/// lobby menu, the connection, the toasts and the profile opener; provides the line templates, the line
/// factory, the page factory and the lobby's chat control.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var templates = context.Bind(new MessageData());
        var toasts = context.Get<Toast.Factory>();
        var preferences = context.Get<StoredPreferences>();
        var lines = context.Bind(new Message.BaseFactory(templates, preferences, new Message.Services(
            toasts, context.Get<Project.Scripts.Profile.Opener>())));
        var manager = context.Get<Manager>();
        var pages = context.Bind(new Page.Factory(new Page.Services(manager, lines, context.Get<Connector>(), preferences, toasts)));
        context.Bind(new Button(context.Get<LobbyMenu>().Claim("Chat"), context.Hud, pages, manager));
    }
}
