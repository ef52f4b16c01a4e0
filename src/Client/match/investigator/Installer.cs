using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Project.Scripts.Game.GameState.Investigator;

/// <summary>
/// Needs the roster, the own role, the dialog layers and the sound player. Provides the investigator
/// phase's creator and the factories of its four dialogs and the voter card; its player cards are the kill dialog's.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var receiver = context.Get<Receiver>();
        var sender = context.Get<Sender>();
        var roster = context.Get<PlayerCard.Manager>();
        var presentation = context.Bind(new Modal.Factory(new KillModal.Card.Factory(roster), context.Get<VoiceManager>()));
        var notice = context.Bind(new InvestigatorModal.Factory());
        var confirm = context.Bind(new InvestigatorConfirmModal.Factory(sender));
        var voter = context.Bind(new StartInvestigatorVoteCard.Factory(roster));
        var vote = context.Bind(new StartInvestigatorVoteModal.Factory(roster, sender, receiver, Game.Installer.LocalPlayer(context), voter));
        context.Bind(new Creator(receiver, context.Get<UserRoleManager>(), confirm, notice, vote, presentation, roster, context.Get<HudSorter>(),
            context.Signals, context.Scheduler, context.Lifetime));
    }
}
