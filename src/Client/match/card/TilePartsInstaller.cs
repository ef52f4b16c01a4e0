using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>
/// Needs: Receiver, TileParts.
/// Provides: the tile's own parts: microphone, cover and target marks, emotes (the challenge button and the
/// defender mark come with the turns and the day).
/// </summary>
public sealed class TilePartsInstaller : IInstaller
{
    public void Install(ScreenContext context)
    {
        var receiver = context.Get<Receiver>();
        context.Get<TileParts>().Add((card, manager) =>
        {
            _ = new MicIcon(card, receiver);
            _ = new CoverAndTargetManager(card, receiver, manager);
            _ = new EmoteCreator(card, receiver, context.Scheduler);
        });
    }
}
