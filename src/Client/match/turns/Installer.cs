using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Game.GameState.Day;
using Project.Scripts.Game.RoleView;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.StartTurn;

/// <summary>
/// The turn flow: the turn creator, the day counter, the dialogs' factories, the day markers and the match timer.
/// Needs: Receiver, Sender, PlayerCard.Manager, TileParts, Toast.Factory, HudSorter, VoiceManager, UserRoleManager, Report.Modal.Factory, ChallengeButton.Factory, RoleDescriptions.
/// Provides: the tiles' challenge button, DayState, the turn dialogs' factories, the turn Creator, the match timer and the day markers.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var receiver = context.Get<Receiver>();
        var sender = context.Get<Sender>();
        var roster = context.Get<PlayerCard.Manager>();
        var hudSorter = context.Get<HudSorter>();
        var voice = context.Get<VoiceManager>();
        var toast = context.Get<Toast.Factory>();
        context.Get<PlayerCard.TileParts>().Add((card, _) => new PlayerCard.Challenge(card, sender, toast, hudSorter, context.Signals));
        var dayState = context.Bind(new DayState(receiver,
            context.StartValues.TryGet<ReBackToGame>(out var reBack) ? reBack : null, context.Lifetime));
        var announcement = context.Bind(new Modal.Factory(roster, voice, Modal.DefaultDatas));
        var yourTurn = context.Bind(new YourTurnModal.Factory(roster, sender, context.Signals, context.Get<LocalMicrophone>()));
        var otherTurn = context.Bind(new OtherTurnModal.Factory(roster, dayState, sender, context.Get<UserRoleManager>(), hudSorter,
            context.Get<Report.Modal.Factory>(), context.Scheduler, context.Get<ChallengeButton.Factory>()));
        var will = context.Bind(new WillModal.Factory(roster, voice));
        var showRole = context.Bind(new ShowRoleView.Factory(roster, context.Get<RoleDescriptions>()));
        context.Bind(new Creator(announcement, yourTurn, otherTurn, will, showRole, roster, hudSorter, receiver,
            Game.Installer.LocalPlayer(context), context.Signals, context.Scheduler, context.Lifetime));

        // Top left, clear of the tiles: the countdown and under it the days.
        var timer = context.Content.Add(Timer.Manager.Template());
        timer.SetRect(Metrics.Padding + (DayTurn.Width - 96) / 2, Metrics.Padding, 96, 96);
        _ = new Timer.Manager(timer, context.Signals, context.Scheduler);

        var markers = context.Content.Add(new Node("DayTurn"));
        markers.SetRect(Metrics.Padding, Metrics.Padding + 112, DayTurn.Width, 14);
        _ = new DayTurn(markers, receiver, dayState);
    }
}
