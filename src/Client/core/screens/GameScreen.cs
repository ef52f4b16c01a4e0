namespace Project.Scripts.Core;

/// <summary>The match screen: one match. Each match feature adds its installer here.</summary>
public static class GameScreen
{
    public const string Name = "Game";

    public static readonly ScreenDefinition Definition = new(Name, [], Installers);

    private static IEnumerable<IInstaller> Installers() =>
    [
        new ExitGame.Installer(),
        new Toast.Installer(),
        new OnlineGame.Socket.ReconnectManager.Installer(),
    ];
}
