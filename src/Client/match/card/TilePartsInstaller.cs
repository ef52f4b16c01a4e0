using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>
/// Needs: Receiver, Sender, HudSorter, Toast.Factory, DefenderChallengeManager, TileParts.
/// Provides: the tile's own parts: challenge button, microphone, cover and target marks, defender icon, emotes.
/// </summary>
public sealed class TilePartsInstaller : IInstaller
{
    public void Install(ScreenContext context)
    {
        var receiver = context.Get<Receiver>();
        var sender = context.Get<Sender>();
        var hudSorter = context.Get<HudSorter>();
        var toast = context.Get<Toast.Factory>();
        var defence = context.Get<DefenderChallengeManager>();
        context.Get<TileParts>().Add((card, manager) =>
        {
            _ = new Challenge(card, sender, toast, hudSorter, context.Signals);
            _ = new MicIcon(card, receiver);
            _ = new CoverAndTargetManager(card, receiver, manager);
            _ = new DefenderIcon(card, receiver, context.Signals, defence);
            _ = new EmoteCreator(card, receiver, context.Scheduler);
        });
    }
}
