/*
 * Drives the talk-turn dialogs from the messages that Initialize registers for on the Receiver. A
 * turn message runs Action, which puts up an announcement and schedules StartTurn to replace it
 * with the speaker's or the listener's dialog. A will message shows its own dialog first and then
 * joins the same path through Action. The open turn dialog and its close timer are the state
 * shared between these steps.
 */
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Game.RoleView;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.StartTurn;

/// <summary>
/// Turns each turn message into a 5 s announcement and then the turn dialog for the turn's length.
/// A new turn, a vote or a night closes the open turn dialog.
/// </summary>
public sealed class Creator(Modal.Factory _factory, YourTurnModal.Factory _yourTurnModal, OtherTurnModal.Factory _otherTurnModal,
    WillModal.Factory willFactory, ShowRoleView.Factory showRoleViewFactory, PlayerCard.Manager cardManager, HudSorter hudSorter,
    Receiver connector, Player player, SignalBus signals, Scheduler scheduler, Lifetime owner) : IInitializable
{
    public const int AnnouncementTime = PhaseLengths.TurnAnnouncement;
    public const double WillTime = PhaseLengths.WillAnnouncement;
    public const double ShowRoleTime = PhaseLengths.VerdictReveal;

    /// <summary>
    /// Null when no turn dialog is tracked. Announcements, will dialogs and role views are not held
    /// here, so DeleteModal does not reach them.
    /// </summary>
    private TurnModal? _transform;
    private ScheduledCall? _closeTimer;

    public void Initialize()
    {
        Register(TcpKeyList.Game.StartTurn, p => Action(p, TurnModal.TypeTurn.Day));
        Register(TcpKeyList.Game.StartChallenge, p => Action(p, TurnModal.TypeTurn.Challenge));
        Register(TcpKeyList.Game.StartDefenderTurn, p => Action(p, TurnModal.TypeTurn.Defender));
        Register(TcpKeyList.Game.StartCoverTurn, p => Action(p, TurnModal.TypeTurn.Cover));
        Register(TcpKeyList.Game.StartTargetTurn, p => Action(p, TurnModal.TypeTurn.Target));
        Register(TcpKeyList.Game.AdminTurn, p => Action(p, TurnModal.TypeTurn.Admin));
        Register(TcpKeyList.Game.StartIntroductionCityNight, _ => DeleteModal());
        Register(TcpKeyList.Game.StartWillTurn, CreateWillModal);
        Register(TcpKeyList.Game.StartIntroductionMafiaNight, _ => DeleteModal());
        Register(TcpKeyList.Game.StartVote, _ => DeleteModal());
        Register(TcpKeyList.Game.StartNight, _ => DeleteModal());
        Register(TcpKeyList.Game.ShowRole, ShowRole);
    }

    private void Register(string key, Action<string> handler) => connector.Register(owner, key, handler);

    private void Action(string payload, TurnModal.TypeTurn typeTurn)
    {
        DeleteModal();
        var turn = WireJson.Decode<Model.StartTurn>(payload);
        var speaker = cardManager.Find(turn.id);
        var announcement = _factory.Create(typeTurn, speaker);
        hudSorter.AddHud(announcement);
        signals.Fire(new StartTimer(AnnouncementTime));
        // The previous turn's timer would otherwise close the wrong dialog: if a 60 s turn is
        // interrupted at 40 s, the new dialog opens at 45 s and the old timer would end it at 60
        // s.
        _closeTimer?.Cancel();
        scheduler.After(AnnouncementTime, () => StartTurn(announcement, speaker, turn, typeTurn), owner);
    }

    private void StartTurn(Modal announcement, PlayerCard.PlayerState speaker, Model.StartTurn turn, TurnModal.TypeTurn typeTurn)
    {
        // A later dialog closed the announcement: this turn is not shown.
        if (announcement.IsDestroyed) return;
        DeleteModal();
        announcement.Node.Destroy();
        // The choice also decides the microphone: YourTurnModal opens it when it starts and closes
        // it when it is destroyed, so only the speaker's own client may create one.
        _transform = speaker.userData.id == player.id
            ? _yourTurnModal.Create(typeTurn, speaker.userData)
            : _otherTurnModal.Create(typeTurn, speaker.userData);
        hudSorter.AddHud(_transform);
        signals.Fire(new StartTimer(turn.time));
        _closeTimer = scheduler.After(turn.time, DeleteModal, owner);
    }

    private void CreateWillModal(string payload)
    {
        DeleteModal();
        var turn = WireJson.Decode<Model.StartTurn>(payload);
        var speaker = cardManager.Find(turn.id);
        var will = willFactory.Create(speaker.userData);
        hudSorter.AddHud(will);
        // The same payload serves twice: here it names the speaker, and Action decodes it again
        // after WillTime for the announcement and the turn's length.
        scheduler.After(WillTime, () =>
        {
            will.Node.Destroy();
            Action(payload, TurnModal.TypeTurn.Will);
        }, owner);
    }

    private void ShowRole(string payload)
    {
        var view = showRoleViewFactory.Create(WireJson.Decode<UserRole>(payload));
        hudSorter.AddHud(view);
        // Bound to the view's own lifetime, not the owner's, because the call concerns this view
        // alone; an open turn dialog is left as it is.
        scheduler.After(ShowRoleTime, view.Node.Destroy, view.Lifetime);
    }

    private void DeleteModal()
    {
        _transform?.Node.Destroy();
        _transform = null;
    }
}
