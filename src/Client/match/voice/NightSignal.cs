using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Project.Scripts.Game;

/// <summary>
/// Announces each night on the screen's signal bus from the game server's night messages, for a match
/// screen whose night dialogs do not fire <see cref="StartNight"/> themselves. It looks once the message's
/// handlers have all run, and stands down for good once it sees a <see cref="StartNight"/> it did not fire.
/// </summary>
public sealed class NightSignal
{
    private readonly SignalBus _signals;
    private readonly Scheduler _scheduler;
    private readonly Lifetime _owner;
    private bool _firing, _othersFire;

    public NightSignal(Receiver receiver, SignalBus signals, Scheduler scheduler, Lifetime owner)
    {
        _signals = signals;
        _scheduler = scheduler;
        _owner = owner;
        signals.Subscribe<StartNight>(owner, _ => _othersFire |= !_firing);
        receiver.Register(owner, TcpKeyList.Game.StartNight, _ => Announce(false));
        foreach (var key in new[] { TcpKeyList.Game.StartIntroductionMafiaNight, TcpKeyList.Game.StartIntroductionCityNight })
            receiver.Register(owner, key, _ => Announce(true));
    }

    private void Announce(bool introduction) => _scheduler.After(0, () =>
    {
        if (_othersFire) return;
        _firing = true;
        try { _signals.Fire(new StartNight(introduction)); }
        finally { _firing = false; }
    }, _owner);
}
