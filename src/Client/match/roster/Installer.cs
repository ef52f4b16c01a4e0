using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>
/// Needs: Receiver, BackendApi, UserRoleManager, the local player; the start values UserAdd or ReBackToGame.
/// Provides: TileParts, Card.Factory, the roster Manager with its ring of seats.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var receiver = context.Get<Receiver>();
        var parts = context.Bind(new TileParts());
        var factory = context.Bind(new Card.Factory(receiver, context.Signals, context.Scheduler, parts));

        var ring = context.Content.Add(new SeatRing("Seats"));
        ring.Fill();
        var values = context.StartValues;
        context.Bind(new Manager(ring, factory, receiver, context.Get<BackendApi>(), context.Get<UserRoleManager>(), Game.Installer.LocalPlayer(context),
            values.TryGet<UserAdd>(out var players) ? players : null, values.TryGet<ReBackToGame>(out var reback) ? reback : null, context.Scheduler));
    }
}
