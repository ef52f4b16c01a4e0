using System.Numerics;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Game.PlayerCard.Admin;

namespace Project.Scripts.Game.AdminSystem;

/// <summary>
/// Needs: Receiver, Sender, HudSorter, Toast.Factory, UserRoleManager, the roster, TileParts, the vote dialog's VoteBar, and the factories
/// of ShowRole.Installer and ShowNight.Installer.
/// Provides: BanVote and MuteVoice (read by the vote dialog and the voice side), the game master's
/// tile button with its orders dialog, the end-game, roles and night buttons.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var receiver = context.Get<Receiver>();
        var sender = context.Get<Sender>();
        var hudSorter = context.Get<HudSorter>();
        var toast = context.Get<Toast.Factory>();
        var roles = context.Get<UserRoleManager>();
        var roster = context.Get<PlayerCard.Manager>();
        var bar = context.Bind(new BanVote(receiver, hudSorter, toast, context.Signals, context.Get<GameState.Vote.VoteBar>(), roles, roster,
            context.Lifetime));
        // The voice side reads the mute through its own seam.
        var mute = context.Bind(new MuteVoice(receiver, hudSorter, toast, context.Signals, roles, roster, context.Lifetime));
        context.Bind<IGameMasterMute>(mute);
        var orders = context.Bind(new AdminModal.Factory(sender, roster, bar.Given, mute.Given));
        context.Get<PlayerCard.TileParts>().Add((card, _) => new AdminButton(card, orders, roles, hudSorter, receiver));

        var screen = context.Content;
        _ = new ShowRole.Creator(MatchLook.CornerButton(screen, "ShowRole", "نقش‌ها", left: true, row: 1), context.Get<ShowRole.Modal.Factory>(),
            hudSorter, roles, toast, roster);
        context.Bind(new ShowNight.Creator(MatchLook.CornerButton(screen, "ShowNight", "اتفاقات شب", left: true, row: 2), receiver, hudSorter,
            toast, context.Get<ShowNight.Modal.Factory>(), roles));
        // Top right, under the title, apart from his everyday buttons and clear of every tile.
        var end = MatchLook.CornerButton(screen, "EndGame", "پایان بازی", left: false, row: 0, Palette.Danger);
        end.Anchor(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Metrics.Padding - 160, 72), new Vector2(-Metrics.Padding, 72 + Metrics.ButtonHeight));
        _ = new EndGameButton(end, roles, sender, receiver, context.App.Confirmations, hudSorter);
    }
}
