using Project.Scripts.Core;

namespace Project.Scripts.Menu;

/// <summary>
/// Lays the lobby out on the menu screen, under everything the features open over it.
/// Needs: Toast.Factory.
/// Provides: the lobby layout and LobbyMenu.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var lobby = context.Content.Add(LobbyLayout.Create());
        context.Bind(new LobbyMenu(lobby, context.Hud, context.Get<Toast.Factory>()));
    }
}
