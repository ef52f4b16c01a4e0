using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Game.GameState.Night;

namespace Project.Scripts.Game.GameState.NightIntroduction;

/// <summary>
/// Needs: Receiver, PlayerCard.Manager, RoleDescriptions, HudSorter, VoiceManager.
/// Provides: CitizenModal.Factory, MafiaModal.Factory, the introduction night's Creator (with its own banner).
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var citizenModal = context.Bind(new CitizenModal.Factory());
        var mafiaModal = context.Bind(new MafiaModal.Factory(context.Get<PlayerCard.Manager>(), context.Get<RoleDescriptions>()));
        var startNightModal = new StartNightModal.Factory(context.Get<VoiceManager>(), "شب معارفه آغاز شد");
        context.Bind(new Creator(context.Get<Receiver>(), context.Get<HudSorter>(), citizenModal, mafiaModal, context.Signals,
            startNightModal, context.Scheduler, context.Lifetime));
    }
}
