using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Game.GameState.Night;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.NightIntroduction;

/// <summary>
/// The introduction night: the banner for 5 s, then for 35 s the mafia members see each other
/// (<see cref="MafiaModal"/>) and everyone else a notice (<see cref="CitizenModal"/>).
/// Each message starts its own sequence; nothing is kept between them.
/// </summary>
public sealed class Creator(Receiver connector, HudSorter hudSorter, CitizenModal.Factory citizenModal, MafiaModal.Factory mafiaModal,
    SignalBus signals, StartNightModal.Factory startNightModal, Scheduler scheduler, Lifetime owner) : IInitializable
{
    public const int BannerTime = PhaseLengths.IntroductionNightBanner;
    public const int DialogTime = PhaseLengths.IntroductionNightDialog;

    public void Initialize()
    {
        connector.Register(owner, TcpKeyList.Game.StartIntroductionMafiaNight, CreatMafia);
        connector.Register(owner, TcpKeyList.Game.StartIntroductionCityNight, CreatCitizen);
    }

    private void CreatMafia(string payload) => Begin(() =>
    {
        // Read only now: a list that does not parse costs the dialog, never the banner or the other handlers.
        if (!WireJson.TryDecode<MafiaNightIntroduction[]?>(payload, out var members) || members == null)
        {
            Log.Error($"Introduction night: the mafia list is not readable, no mafia dialog: \"{payload}\"");
            return;
        }
        var modal = mafiaModal.Create(members);
        hudSorter.AddHud(modal);
        StartTimer(modal);
    });

    private void CreatCitizen(string payload) => Begin(() =>
    {
        var modal = citizenModal.Create();
        hudSorter.AddHud(modal);
        StartTimer(modal);
    });

    private void Begin(Action afterBanner)
    {
        signals.Fire(new StartNight(true));
        CreateStartModal();
        scheduler.After(BannerTime, afterBanner, owner);
    }

    public void CreateStartModal()
    {
        var banner = startNightModal.Create();
        hudSorter.AddHud(banner);
        scheduler.After(BannerTime, banner.DestroyNode, banner.Lifetime);
        signals.Fire(new StartTimer(BannerTime));
    }

    public void StartTimer(Mafia.Ui.Behaviour transform)
    {
        signals.Fire(new StartTimer(DialogTime));
        scheduler.After(DialogTime, transform.DestroyNode, transform.Lifetime);
    }
}
