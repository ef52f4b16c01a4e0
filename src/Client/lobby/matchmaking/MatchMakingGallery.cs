using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Menu;

namespace Project.Scripts.MatchMaking;

/// <summary>The gallery's pictures of matchmaking: the game-master choice and the waiting panel with six seats taken.</summary>
public static class MatchMakingGallery
{
    public static void GameMasterChoice(HeadlessApp host) =>
        LobbyGallery.Over(host, c => c.Get<AdminModal.Factory>().Create(new(() => { }, () => { })).Node);

    public static void WaitingPanel(HeadlessApp host) => LobbyGallery.Over(host, _ =>
    {
        var panel = LoadingMatchMaker.Template();
        panel.Show();
        for (var i = 0; i < 6; i++) panel.Get<Node>("User" + i).Show();
        return panel;
    });
}
