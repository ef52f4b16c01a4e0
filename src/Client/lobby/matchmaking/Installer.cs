using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Lobby;
using Project.Scripts.Menu;
using Project.Scripts.Status;
using EventManager = Project.Scripts.Event.Manager;

namespace Project.Scripts.MatchMaking;

/// <summary>
/// Composes matchmaking: the waiting panel, the <see cref="Manager"/> behind the play control and the game-master choice.
/// Needs: LobbyMenu, Connector, UserDataFetcher, Toast.Factory, StoredPreferences, LobbyPlatform.
/// Provides: AdminModal.Factory, the waiting panel, the matchmaking Manager behind the play control.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var platform = LobbyPlatform.Of(context.App);
        var menu = context.Get<LobbyMenu>();
        var connection = context.Get<Connector>();
        var admins = context.Bind(new AdminModal.Factory());
        // Under the hud with the other dialogs: the lobby's cards stay under its dimming.
        var status = context.Get<UserDataFetcher>();
        var panel = new LoadingMatchMaker(context.Hud.Add(LoadingMatchMaker.Template()), connection.Receiver, context.Scheduler,
            () => status.GetUserData());
        var manager = new Manager(menu.Play, connection, status, panel, context.Get<Toast.Factory>(), admins,
            context.Hud, menu.EntryPrice, context.Get<StoredPreferences>(), context.App.Screens, context.Signals, context.Scheduler,
            () => EventManager.EventActive(platform.Time.GetLocalNow().TimeOfDay));
        context.Bind(manager);
        menu.Play.OnClick += manager.Request;
    }
}
