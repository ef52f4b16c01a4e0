/*
 * Answers the server's start-of-day message: ModalCreator fires the timer and StartDay signals,
 * then puts a banner from Modal.Factory on the HUD and schedules its close. Nothing happens until
 * Initialize has registered the handler with the receiver. The installer also wires other pieces
 * of the day: it binds the two turn counters and the challenge button's factory, and adds a
 * defender mark to the tile parts.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Project.Scripts.Game.GameState.Day;

/// <summary>Opens each day with its banner for 5 s.</summary>
public sealed class ModalCreator(Receiver connector, Modal.Factory factory, HudSorter hudSorter, SignalBus signals,
    Scheduler scheduler, Lifetime owner) : IInitializable
{
    public const int ShowTime = PhaseLengths.DayBanner;

    public void Initialize() => connector.Register(owner, TcpKeyList.Game.StartDay, _ =>
    {
        signals.Fire(new StartTimer(ShowTime));
        signals.Fire(new StartDay());
        var banner = factory.Create();
        hudSorter.AddHud(banner);
        // The close uses the same ShowTime as the timer signal, so countdown and banner cover the
        // same span, and it is tied to the banner's own lifetime.
        scheduler.After(ShowTime, banner.Close, banner.Lifetime);
    });
}

/// <summary>The day banner.</summary>
public sealed class Modal : BaseModal
{
    private Modal(Node node) : base(node) { }

    public sealed class Factory
    {
        public Modal Create()
        {
            var box = MatchLook.Box("DayBanner", 460, 180);
            MatchLook.Text(box, "title", Typography.Title, Palette.Gold, "روز شد", bold: true).DockTop(56, 40);
            MatchLook.Text(box, "text", Typography.Body, Palette.TextMuted, "همه می‌توانند بشنوند؛ گفتگو آغاز می‌شود").DockTop(40, 104);
            return new Modal(box);
        }
    }
}

/// <summary>
/// Needs: Receiver, Sender, Player (the screen's own), Toast.Factory, HudSorter, TileParts.
/// Provides: the tiles' defender mark, ChallengeManager, DefenderChallengeManager, ChallengeButton.Factory, the day banner's Modal.Factory and ModalCreator.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var challenges = context.Bind(new ChallengeManager(context.Get<Receiver>(), Game.Installer.LocalPlayer(context), context.Lifetime));
        var defence = context.Bind(new DefenderChallengeManager(context.Get<Receiver>(), context.Lifetime));
        // TileParts runs only the parts present when a tile is made, so this must be added before
        // the roster makes its tiles. The marks share the one defence counter.
        context.Get<PlayerCard.TileParts>().Add((card, _) => new PlayerCard.DefenderIcon(card, context.Get<Receiver>(), context.Signals, defence));
        context.Bind(new ChallengeButton.Factory(context.Get<OnlineGame.Socket.Sender>(), challenges,
            context.Get<Toast.Factory>(), context.Get<HudSorter>()));
        var factory = context.Bind(new Modal.Factory());
        context.Bind(new ModalCreator(context.Get<Receiver>(), factory, context.Get<HudSorter>(), context.Signals, context.Scheduler,
            context.Lifetime));
    }
}
