using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Model;

namespace Project.Scripts.Tutorial;

/// <summary>The gallery's pictures of the tutorial, a role's description and the about dialog, over the lobby.</summary>
public static class InfoGallery
{
    public static void Tutorial(HeadlessApp host)
    {
        Menu.LobbyGallery.Lobby(host);
        host.App.Ui.Add(host.Screen.Get<Modal.Factory>().Create().Node);
    }

    public static void RoleInfo(HeadlessApp host)
    {
        Tutorial(host);
        host.Frame();
        host.App.Ui.Add(new InfoModal.Factory().Create(RoleDescriptions.Default.Get(RoleGame.Investigator)).Node);
    }

    public static void About(HeadlessApp host)
    {
        Menu.LobbyGallery.Lobby(host);
        host.App.Ui.Add(host.Screen.Get<AboutUs.Modal.Factory>().Create().Node);
    }

    /// <summary>A social page the settings leave empty: the dialog says so.</summary>
    public static void AboutLinkNotSet(HeadlessApp host)
    {
        Menu.LobbyGallery.Lobby(host);
        var about = host.Screen.Get<AboutUs.Modal.Factory>().Create();
        host.App.Ui.Add(about.Node);
        host.Screen.Get<Lobby.LinkOpener>().Open("", about.Node);
    }
}
