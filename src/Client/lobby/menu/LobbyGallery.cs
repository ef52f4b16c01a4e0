using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Menu;

/// <summary>
/// The gallery's picture of the lobby, and the ground of the lobby features' pages: a lobby with a
/// sample player over the menu screen, with one dialog from its own factory over it, so no backend is needed.
/// </summary>
public static class LobbyGallery
{
    public static readonly OwnerUserData Sample = new()
    {
        // The longest name the name dialog allows, to show it fits the header.
        id = 12, name = "امیرحسین شاه‌محمدیان", avatar = 5, avatarBorder = 3, coin = 1250, gem = 40, cup = 318,
    };

    public static void Lobby(HeadlessApp host)
    {
        var lobby = SignedOut(host);
        new Status.DataSetter(lobby.Get<Node>("Header"), host.App.Signals).Callback(Sample);
    }

    /// <summary>The lobby before sign-in: its header has no account to show yet.</summary>
    private static Node SignedOut(HeadlessApp host)
    {
        host.Load(MenuScreen.Name);
        host.Run(SplashScreen.Duration + 0.2);
        // Drawn above the screen so that nothing the offline menu opened meanwhile covers it.
        return host.App.Ui.Add(LobbyLayout.Create());
    }

    /// <summary>A dialog over the lobby of the signed-in sample player.</summary>
    public static void Over(HeadlessApp host, Func<ScreenContext, Node> dialog)
    {
        Lobby(host);
        host.App.Ui.Add(dialog(host.Screen));
    }

    /// <summary>A dialog over the lobby before sign-in.</summary>
    public static void OverSignedOut(HeadlessApp host, Func<ScreenContext, Node> dialog)
    {
        SignedOut(host);
        host.App.Ui.Add(dialog(host.Screen));
    }
}
