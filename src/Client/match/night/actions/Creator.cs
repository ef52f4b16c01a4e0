/*
 * Runs an ordinary night from the StartNight message: CreateModal shows the banner and starts its
 * countdown, and a delayed callback swaps it for the dialog that NightFactory builds. The role is
 * read when the banner ends, not when the message arrives.
 */
using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Project.Scripts.Game.GameState.Night;

/// <summary>Every ordinary night: the banner for 5 s, then the night dialog of the local role for 30 s.</summary>
public sealed class Creator(Modal.NightFactory _factory, Receiver Connector, HudSorter _sorter, SignalBus signals,
    StartNightModal.Factory startNightModal, Scheduler scheduler, Lifetime owner) : IInitializable
{
    public const int BannerTime = PhaseLengths.NightBanner;
    public const int NightTime = PhaseLengths.NightDialog;

    public void Initialize() => Connector.Register(owner, TcpKeyList.Game.StartNight, CreateModal);

    private void CreateModal(string payload)
    {
        var banner = startNightModal.Create();
        _sorter.AddHud(banner);
        signals.Fire(new StartTimer(BannerTime));
        signals.Fire(new StartNight(false));
        scheduler.After(BannerTime, () =>
        {
            banner.DestroyNode();
            // Null means no layout covers the role: the banner is already gone, and no second
            // countdown starts.
            if (_factory.Create() is not { } modal) return;
            _sorter.AddHud(modal);
            scheduler.After(NightTime, modal.DestroyNode, modal.Lifetime);
            signals.Fire(new StartTimer(NightTime));
        }, owner);
    }
}
