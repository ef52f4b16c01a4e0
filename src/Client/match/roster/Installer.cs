using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>The roster with its ring of tiles, the tile factory with every tile's parts, and the day's defence count.</summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var receiver = context.Get<Receiver>();
        var sender = context.Get<Sender>();
        var hudSorter = context.Get<HudSorter>();
        var toast = context.Get<Toast.Factory>();
        var defence = context.Bind(new DefenderChallengeManager(receiver, context.Lifetime));
        var factory = context.Bind(new Card.Factory(receiver, context.Signals, context.Scheduler, (card, manager) =>
        {
            _ = new Challenge(card, sender, toast, hudSorter, context.Signals);
            _ = new MicIcon(card, receiver);
            _ = new CoverAndTargetManager(card, receiver, manager);
            _ = new DefenderIcon(card, receiver, context.Signals, defence);
            _ = new EmoteCreator(card, receiver, context.Scheduler);
            AdminSystem.Installer.AddTo(card, context);
        }));

        var ring = context.Content.Add(new SeatRing("Seats"));
        ring.Fill();
        var values = context.StartValues;
        context.Bind(new Manager(ring, factory, receiver, context.Get<BackendApi>(), context.Get<UserRoleManager>(), Game.Installer.LocalPlayer(context),
            values.TryGet<UserAdd>(out var players) ? players : null, values.TryGet<ReBackToGame>(out var reback) ? reback : null));
    }
}
