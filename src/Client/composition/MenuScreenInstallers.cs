/*
 * Declares the menu screen as data, which GameInstaller.Install passes to App ahead of the match
 * screen's definition; its features are supplied by a function and not created here.
 */
using Project.Scripts.Core;

namespace Project.Scripts.Composition;

/// <summary>The menu screen's features, in install order. A new lobby feature adds its installer here.</summary>
public static class MenuScreenInstallers
{
    /// <summary>
    /// Unlike the match screen, which passes an empty list, this one names MenuScreen.FullPath as
    /// its second argument. Installers is passed uncalled, so no feature is constructed yet.
    /// </summary>
    public static readonly ScreenDefinition Definition = new(MenuScreen.Name, [MenuScreen.FullPath], Installers);

    /// <summary>
    /// Builds new installers on each call. ExitGame takes its default arguments here, while the
    /// match screen asks for askOnWindowClose.
    /// </summary>
    private static IEnumerable<IInstaller> Installers() =>
    [
        new SplashScreen.Installer(),
        new Premition.Installer(),
        new ExitGame.Installer(),
        new Toast.Installer(),
        new OnlineGame.Socket.CheckDisconnect.Installer(),
        new Project.Scripts.Menu.Installer(),
        new Project.Scripts.Loading.Modal.Installer(),
        new Project.Scripts.Login.Installer(),
        new Project.Scripts.Status.Installer(),
        new Project.Scripts.Update.Installer(),
        new Project.Scripts.MatchMaking.Installer(),
        new Project.Scripts.Shop.Installer(),
        new Project.Scripts.Profile.Installer(),
        new Project.Scripts.Rank.Installer(),
        new Project.Scripts.CustomRoom.Installer(),
        new Project.Scripts.Chat.Installer(),
        new Project.Scripts.DailyReward.Installer(),
        new Project.Scripts.Event.Installer(),
        new Project.Scripts.Ad.NativeAdWithoutBanner.Installer(),
        new Project.Scripts.Tutorial.Installer(),
        new Project.Scripts.AboutUs.Modal.Installer(),
    ];
}
