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
        host.Load(MenuScreen.Name);
        host.Run(SplashScreen.Duration + 0.2);
        // Drawn above the screen so that nothing the offline menu opened meanwhile covers it.
        var lobby = host.App.Ui.Add(LobbyLayout.Create());
        new Status.DataSetter(lobby.Get<Node>("Header"), host.App.Signals).Callback(Sample);
    }

    public static void EnterNumber(HeadlessApp host) => Open(host, c => c.Get<Login.EnterNumber.Factory>().Create(_ => { }).Node);

    public static void EnterOtp(HeadlessApp host) => Open(host, c => c.Get<Login.EnterOtp.Factory>().Create("09121234567", _ => { }).Node);

    public static void EnterName(HeadlessApp host) => Open(host, c => c.Get<Login.EnterNameModal.Factory>().Create(12, () => { }).Node);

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
