using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Menu;

/// <summary>
/// The gallery's pictures of the lobby and its dialogs. Each draws a lobby with a sample player over
/// the menu screen and opens one dialog from its own factory, so no backend is needed.
/// </summary>
public static class LobbyGallery
{
    private static readonly OwnerUserData Sample = new()
    {
        id = 12, name = "سارا", avatar = 5, avatarBorder = 3, coin = 1250, gem = 40, cup = 318,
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

    public static void EnterNumber(HeadlessApp host) => SignIn(host, c => c.Get<Login.EnterNumber.Factory>().Create(_ => { }).Node);

    /// <summary>The number dialog with the toast of a mistyped number, as the player meets it.</summary>
    public static void WrongNumber(HeadlessApp host) => SignIn(host, c =>
    {
        var dialog = c.Get<Login.EnterNumber.Factory>().Create(_ => { }, "0912");
        dialog.Node.Add(c.Get<Toast.Factory>().Create(Login.SignInToasts.WrongNumber).Node);
        return dialog.Node;
    });

    public static void EnterOtp(HeadlessApp host) => SignIn(host, c => c.Get<Login.EnterOtp.Factory>().Create("09121234567", _ => { }, () => { }).Node);

    public static void EnterName(HeadlessApp host) => SignIn(host, c => c.Get<Login.EnterNameModal.Factory>().Create(12, () => { }).Node);

    private static void SignIn(HeadlessApp host, Func<ScreenContext, Node> dialog)
    {
        SignedOut(host);
        host.App.Ui.Add(dialog(host.Screen));
    }

    public static void Ban(HeadlessApp host) =>
        Open(host, c => c.Get<Status.BanModal.Factory>().Create((int)(DateTimeOffset.UtcNow.ToUnixTimeSeconds() + (2 * 24 * 60 + 5) * 60 + 30)).Node);

    public static void Update(HeadlessApp host) => Open(host, c => c.Get<Project.Scripts.Update.Modal.Factory>().Create(false).Node);

    public static void ForcedUpdate(HeadlessApp host) => Open(host, c => c.Get<Project.Scripts.Update.Modal.Factory>().Create(true).Node);

    public static void Loading(HeadlessApp host) => Open(host, c => c.Get<Project.Scripts.Loading.Modal.Factory>().Create(() => { }).Node);

    public static void LoadingFailed(HeadlessApp host) => Open(host, c =>
    {
        var modal = c.Get<Project.Scripts.Loading.Modal.Factory>().Create(() => { });
        modal.Fail();
        return modal.Node;
    });

    public static void GameMasterChoice(HeadlessApp host) =>
        Open(host, c => c.Get<MatchMaking.AdminModal.Factory>().Create(new(() => { }, () => { })).Node);

    public static void WaitingPanel(HeadlessApp host) => Open(host, _ =>
    {
        var panel = MatchMaking.LoadingMatchMaker.Template();
        panel.Show();
        for (var i = 0; i < 6; i++) panel.Get<Node>("User" + i).Show();
        return panel;
    });

    private static void Open(HeadlessApp host, Func<ScreenContext, Node> dialog)
    {
        Lobby(host);
        host.App.Ui.Add(dialog(host.Screen));
    }
}
