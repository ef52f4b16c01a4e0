using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.Setting;

/// <summary>The gallery's picture of the voice setting, switched off.</summary>
public static class SettingGallery
{
    public static void Settings(HeadlessApp host) => MatchGallery.Phase(host, () =>
    {
        host.Press("Settings");
        host.Screen.Get<Modal>().ClickOnOff();
    }, 0.3, RoleGame.GodFather);
}
