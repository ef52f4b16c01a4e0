using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Project.Scripts.Game.GameState.Vote;

/// <summary>
/// Needs the roster, the own role, the dialog layers and the sound player. Provides the vote creator,
/// the factories of the vote dialog, the cover/target dialog, its offer cards and the target notice,
/// and the vote bar that the game master's tools set.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var receiver = context.Get<Receiver>();
        var sender = context.Get<Sender>();
        var roster = context.Get<PlayerCard.Manager>();
        var player = Game.Installer.LocalPlayer(context);
        var bar = context.Bind(new VoteBar());
        var vote = context.Bind(new Modal.Factory(receiver, sender, context.Get<UserRoleManager>(), bar, player,
            context.Get<VoiceManager>(), roster, context.Signals, context.Scheduler));
        var card = context.Bind(new Card.Factory(roster));
        var notice = context.Bind(new TargetAndCoverInfo.Factory());
        var coverAndTarget = context.Bind(new CoverAndTargetModal.Factory(sender, receiver, card, roster, player));
        context.Bind(new Creator(receiver, vote, context.Get<HudSorter>(), roster, context.Signals, coverAndTarget, notice, player,
            context.Scheduler, context.Lifetime));
    }
}
