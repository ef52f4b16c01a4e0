/*
 * Drives a headless app into the screens of the investigator phase by replaying the messages a
 * server would send. The scenes hand an action to MatchGallery.Phase; the confirmation puts its
 * modal on the HudSorter directly, the others go through MatchGallery.Send. In the vote scenes the
 * dialog has to start before any vote is sent, because StartInvestigatorVoteModal registers its
 * vote handler in Start.
 */
using Project.Scripts.Core;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Project.Scripts.Game.GameState.Investigator;

/// <summary>The gallery's pictures of the investigator phase.</summary>
public static class InvestigatorGallery
{
    /// <summary>The investigator's own question.</summary>
    public static void Confirmation(HeadlessApp host) => MatchGallery.Phase(host, () =>
        host.Screen.Get<HudSorter>().AddHud(host.Screen.Get<InvestigatorConfirmModal.Factory>().Create()), 0.3);

    /// <summary>What everybody else sees meanwhile.</summary>
    public static void Notice(HeadlessApp host) => MatchGallery.Phase(host, () => MatchGallery.Send(host, Keys.StartInvestigatorConfirmation, ""), 0.3);

    public static void Presentation(HeadlessApp host) =>
        MatchGallery.Phase(host, () => MatchGallery.Send(host, Keys.StartInvestigator, new List<Player> { new(7), new(3) }), 0.3);

    public static void Vote(HeadlessApp host) => MatchGallery.Phase(host, () =>
    {
        MatchGallery.Send(host, Keys.StartInvestigatorVote, new[] { new Player(3), new Player(7) });
        host.Frame();
        host.Press("vote0");
        // Player 3 has slot 0 and player 7 slot 1, so voters 1, 9 and 2 land under 3, and voters 5
        // and 10 under 7.
        foreach (var (voter, chosen) in new[] { (1, 3), (5, 7), (9, 3), (2, 3), (10, 7) })
            MatchGallery.Send(host, Keys.InvestigatorVote, new Model.Vote { senderId = voter, voteId = chosen });
    }, 0.3);

    /// <summary>A suspect's own view: he watches the vote about him.</summary>
    public static void VoteAsSuspect(HeadlessApp host) => MatchGallery.Phase(host, () =>
    {
        // Own is among the candidates, so the dialog disables both buttons in Start, yet it still
        // shows voter 4 under player 7.
        MatchGallery.Send(host, Keys.StartInvestigatorVote, new[] { new Player(MatchGallery.Own), new Player(7) });
        host.Frame();
        MatchGallery.Send(host, Keys.InvestigatorVote, new Model.Vote { senderId = 4, voteId = 7 });
    }, 0.3);
}
