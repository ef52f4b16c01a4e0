using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Menu;

/// <summary>
/// The gallery's pictures of the lobby and its dialogs. Each page draws a lobby with a sample player
/// over the menu screen and opens one dialog from its own factory, so no backend is needed.
/// </summary>
public static class LobbyGallery
{
    private static readonly OwnerUserData Sample = new()
    {
        id = 12, name = "سارا", avatar = 5, avatarBorder = 3, coin = 1250, gem = 40, cup = 318,
    };

    public static IReadOnlyList<GalleryPage> Pages { get; } =
    [
        new("lobby", host => Lobby(host)),
        new("sign-in-number", host => Open(host, c => c.Get<Login.EnterNumber.Factory>().Create(_ => { }).Node)),
        new("sign-in-code", host => Open(host, c => c.Get<Login.EnterOtp.Factory>().Create("09121234567", _ => { }).Node)),
        new("sign-in-name", host => Open(host, c => c.Get<Login.EnterNameModal.Factory>().Create(12, () => { }).Node)),
        new("ban", host => Open(host, c => c.Get<Status.BanModal.Factory>().Create(BanEnd()).Node)),
        new("update", host => Open(host, c => c.Get<Update.Modal.Factory>().Create(false).Node)),
        new("update-forced", host => Open(host, c => c.Get<Update.Modal.Factory>().Create(true).Node)),
        new("loading", host => Open(host, c => c.Get<Loading.Modal.Factory>().Create(() => { }).Node)),
        new("loading-failed", host => Open(host, c => Failed(c.Get<Loading.Modal.Factory>().Create(() => { })))),
        new("game-master-choice", host => Open(host, c => c.Get<MatchMaking.AdminModal.Factory>().Create(new(() => { }, () => { })).Node)),
        new("waiting-panel", host => Open(host, _ => WaitingPanel(6))),
    ];

    private static Node Lobby(HeadlessHost host)
    {
        host.Load(MenuScreen.Name);
        host.Run(SplashScreen.Duration + 0.2);
        // Drawn above the screen so that nothing the offline menu opened meanwhile covers it.
        var lobby = host.App.Ui.Add(LobbyLayout.Create());
        new Status.DataSetter(lobby.Find("Header")!, host.App.Signals).Callback(Sample);
        return lobby;
    }

    private static void Open(HeadlessHost host, Func<ScreenContext, Node> dialog)
    {
        Lobby(host);
        host.App.Ui.Add(dialog(host.Screen));
    }

    private static Node Failed(Loading.Modal modal)
    {
        modal.Fail();
        return modal.Node;
    }

    private static Node WaitingPanel(int joined)
    {
        var panel = MatchMaking.LoadingMatchMaker.Template();
        panel.Show();
        for (var i = 0; i < joined; i++) panel.Find("User" + i)!.Show();
        return panel;
    }

    private static int BanEnd() => (int)(DateTimeOffset.UtcNow.ToUnixTimeSeconds() + (2 * 24 * 60 + 5) * 60 + 30);
}
