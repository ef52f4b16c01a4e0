using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Project.Scripts.Login;

/// <summary>
/// Signing out, or switching to another account: the stored account and its session are forgotten on this machine,
/// the game link (which speaks for the account it named first) is dropped, and the lobby starts over
/// at the number dialog.
/// </summary>
public sealed class SignOut(StoredPreferences preferences, Session session, Connector connection, ScreenManager screens)
{
    public const string Question = "آیا می‌خواهید از حساب خود خارج شوید؟";

    public void Run()
    {
        Log.Info($"Account {preferences.Id} signed out on this machine");
        preferences.SignOut();
        session.Forget();
        connection.Drop();
        screens.Load(MenuScreen.Name);
    }
}
