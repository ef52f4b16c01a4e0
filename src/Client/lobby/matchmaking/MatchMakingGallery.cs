using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Menu;

namespace Project.Scripts.MatchMaking;

/// <summary>
/// The gallery's pictures of matchmaking: the game-master choice, and the waiting panel with six seats
/// taken (the sample player's with his own picture) over a lobby that shows its side cards.
/// </summary>
public static class MatchMakingGallery
{
    public static void GameMasterChoice(HeadlessApp host) =>
        LobbyGallery.Over(host, c => c.Get<AdminModal.Factory>().Create(new(() => { }, () => { })).Node);

    public static void WaitingPanel(HeadlessApp host)
    {
        Event.EventGallery.Before(host);
        Ad.AdGallery.FillSample(Ad.NativeAdWithoutBanner.PlaceOn(host.App.Ui.Children[^1]));
        var panel = host.App.Ui.Add(LoadingMatchMaker.Template());
        var waiting = new LoadingMatchMaker(panel, host.App.Services.Get<OnlineGame.Socket.Receiver>(), host.App.Scheduler, () => LobbyGallery.Sample);
        waiting.Action(Model.WireJson.Encode(new Model.UserAdd { ids = [40, LobbyGallery.Sample.id, 41, 42, 43, 44] }));
        host.Frame();
    }
}
