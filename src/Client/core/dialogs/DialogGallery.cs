using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>The gallery's pictures of the shared dialogs, over the menu screen.</summary>
public static class DialogGallery
{
    /// <summary>Long enough for the splash to have gone.</summary>
    public const double AfterSplash = SplashScreen.Duration + 0.2;

    public static void Splash(HeadlessApp host) => host.Load(MenuScreen.Name);

    public static void ExitConfirmation(HeadlessApp host) => OnMenu(host, () => host.PressKey(Key.Escape));

    private static void OnMenu(HeadlessApp host, Action open)
    {
        host.Load(MenuScreen.Name);
        host.Run(AfterSplash);
        open();
    }
}
