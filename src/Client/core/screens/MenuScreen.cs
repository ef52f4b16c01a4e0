namespace Project.Scripts.Core;

/// <summary>The menu screen: sign-in and the whole lobby. Each feature adds its installer here.</summary>
public static class MenuScreen
{
    public const string Name = "Menu";
    public const string FullPath = "Project/Scenes/Menu";

    public static readonly ScreenDefinition Definition = new(Name, [FullPath], Installers);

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
        new Project.Scripts.CustomRoom.Installer(),
        new Project.Scripts.Chat.Installer(),
    ];
}
