using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.Investigator;

/// <summary>
/// The investigator phase in its three steps: the investigator's confirmation (a notice for the
/// others), the presentation of his two suspects, and the vote between them.
/// </summary>
public sealed class Creator(Receiver _connector, UserRoleManager _userRoleManager, InvestigatorConfirmModal.Factory _confirmModal,
    InvestigatorModal.Factory _investigatorModal, StartInvestigatorVoteModal.Factory startInvestigatorVote, Modal.Factory _modal,
    PlayerCard.Manager cardManager, HudSorter _hudSorter, SignalBus signals, Scheduler scheduler, Lifetime owner) : IInitializable
{
    public const int ConfirmationTime = PhaseLengths.InvestigatorConfirmation;
    public const int PresentationTime = PhaseLengths.InvestigatorPresentation;
    public const int VoteTime = PhaseLengths.InvestigatorVote;

    public void Initialize()
    {
        _connector.Register(owner, TcpKeyList.Game.StartInvestigatorConfirmation, StartInvestigatorConfirmation);
        _connector.Register(owner, TcpKeyList.Game.StartInvestigator, StartInvestigator);
        _connector.Register(owner, TcpKeyList.Game.StartInvestigatorVote, CreateVoteModal);
    }

    private void StartInvestigatorConfirmation(string payload)
    {
        Mafia.Ui.Behaviour dialog = _userRoleManager.GetRole() == RoleGame.Investigator ? _confirmModal.Create() : _investigatorModal.Create();
        Show(dialog, ConfirmationTime);
        signals.Fire(new StartTimer(ConfirmationTime));
    }

    /// <summary>The suspects in seat order, whatever the list's order; only players in the roster are shown.</summary>
    private void StartInvestigator(string payload)
    {
        var ids = WireJson.Decode<List<Player>>(payload).Select(p => p.id).ToHashSet();
        var suspects = cardManager.GetUserDataList().Where(e => ids.Contains(e.userData.id)).Select(e => e.userData).ToList();
        Show(_modal.Create(suspects), PresentationTime);
    }

    private void CreateVoteModal(string payload)
    {
        var dialog = startInvestigatorVote.Create(WireJson.Decode<Player[]>(payload));
        _hudSorter.AddHud(dialog);
        signals.Fire(new StartTimer(VoteTime));
        scheduler.After(VoteTime, dialog.Node.Destroy, dialog.Lifetime);
    }

    private void Show(Mafia.Ui.Behaviour dialog, double seconds)
    {
        _hudSorter.AddHud(dialog);
        // Each closes on its own timer, if nothing closed it before.
        scheduler.After(seconds, dialog.Node.Destroy, dialog.Lifetime);
    }
}
