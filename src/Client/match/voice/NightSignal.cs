using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Project.Scripts.Game;

/// <summary>
/// Announces each night on the screen's signal bus from the game server's night messages, for as long as the
/// match screen has no night dialogs of its own that fire <see cref="StartNight"/> when they open.
/// </summary>
public sealed class NightSignal
{
    public NightSignal(Receiver receiver, SignalBus signals, Lifetime owner)
    {
        receiver.Register(owner, TcpKeyList.Game.StartNight, _ => signals.Fire(new StartNight(false)));
        foreach (var key in new[] { TcpKeyList.Game.StartIntroductionMafiaNight, TcpKeyList.Game.StartIntroductionCityNight })
            receiver.Register(owner, key, _ => signals.Fire(new StartNight(true)));
    }
}
