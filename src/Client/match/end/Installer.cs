using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Lobby;

namespace Project.Scripts.Game.EndGame;

/// <summary>
/// Needs: Receiver, PlayerCard.Manager, RoleDescriptions, VoiceManager, UserRoleManager, HudSorter, LobbyPlatform.
/// Provides: the end-of-match Modal.Factory and Creator.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var roster = context.Get<PlayerCard.Manager>();
        var descriptions = context.Get<RoleDescriptions>();
        var factory = context.Bind(new Modal.Factory(roster, MafiaCard.Maker(roster, descriptions),
            CitizenCard.Maker(roster, descriptions), context.Get<VoiceManager>(), context.Get<UserRoleManager>(),
            LobbyPlatform.Of(context.App).Tracker, () => Leave(context)));
        context.Bind(new Creator(context.Get<Receiver>(), factory, context.Get<HudSorter>(), context.Lifetime));
    }

    // Every message registration of the match belongs to the screen: ending the screen ends them all
    // before anything else can arrive; the lobby chat's belong to the process and stay.
    private static void Leave(ScreenContext context)
    {
        context.Dispose();
        context.App.Screens.Load(Core.MenuScreen.FullPath);
    }
}
