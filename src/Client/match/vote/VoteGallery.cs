using Project.Scripts.Core;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Project.Scripts.Game.GameState.Vote;

/// <summary>The gallery's pictures of the day's votes and of the cover and target rounds.</summary>
public static class VoteGallery
{
    public static void Vote(HeadlessApp host) => MatchGallery.Phase(host, () =>
    {
        MatchGallery.Send(host, Keys.StartVote, new Player(4));
        MatchGallery.Send(host, Keys.Vote, new Model.Vote { senderId = 2, voteId = 4 });
        MatchGallery.Send(host, Keys.Vote, new Model.Vote { senderId = 7, voteId = 4 });
    }, 0.3);

    /// <summary>The count reached: the accused's tile wears the defender mark.</summary>
    public static void VoteReached(HeadlessApp host) => MatchGallery.Phase(host, () =>
    {
        MatchGallery.Send(host, Keys.StartVote, new Player(4));
        host.Press("voteButton");
        foreach (var voter in new[] { MatchGallery.Own, 2, 7, 9 })
            MatchGallery.Send(host, Keys.Vote, new Model.Vote { senderId = voter, voteId = 4 });
    }, 0.3);

    /// <summary>The accused's own view: he may not vote for himself.</summary>
    public static void VoteOwn(HeadlessApp host) => MatchGallery.Phase(host, () => MatchGallery.Send(host, Keys.StartVote, new Player(MatchGallery.Own)), 0.3);

    /// <summary>A player who left the game while the dialog was being made sees why he cannot vote.</summary>
    public static void VoteOut(HeadlessApp host) => MatchGallery.Phase(host, () =>
    {
        var accused = host.Screen.Get<PlayerCard.Manager>().Find(4);
        host.Screen.Get<PlayerCard.Manager>().Find(MatchGallery.Own).state = Model.PlayerState.Kill;
        host.Screen.Get<HudSorter>().AddHud(host.Screen.Get<Modal.Factory>().Create(accused));
    }, 0.3);

    public static void Cover(HeadlessApp host) => MatchGallery.Phase(host, () =>
    {
        MatchGallery.Send(host, Keys.StartCover, new List<Player> { new(6) });
        host.Frame();
        MatchGallery.Send(host, Keys.CoverRequest, new Player(3));
        MatchGallery.Send(host, Keys.CoverRequest, new Player(9));
    }, 0.3);

    /// <summary>The subject's view with three offers, one of them chosen.</summary>
    public static void CoverChosen(HeadlessApp host) => MatchGallery.Phase(host, () =>
    {
        MatchGallery.Send(host, Keys.StartCover, new List<Player> { new(MatchGallery.Own) });
        host.Frame();
        foreach (var offerer in new[] { 3, 9, 5 }) MatchGallery.Send(host, Keys.CoverRequest, new Player(offerer));
        host.Screen.App.Ui.Walk(n => n.GetBehaviour<CoverAndTargetModal>()?.ClickOnCard(9));
    }, 0.3);

    public static void TargetNotice(HeadlessApp host) => MatchGallery.Phase(host, () => MatchGallery.Send(host, Keys.StartTarget, new Player(8)), 1);

    public static void Target(HeadlessApp host) => MatchGallery.Phase(host, () =>
    {
        MatchGallery.Send(host, Keys.StartTarget, new Player(8));
        host.Run(Creator.NoticeTime + 0.1);
        MatchGallery.Send(host, Keys.TargetRequest, new Player(2));
    }, 0.3);
}
