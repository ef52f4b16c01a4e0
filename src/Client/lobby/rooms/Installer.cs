using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Lobby;
using Project.Scripts.Menu;
using Project.Scripts.Status;

namespace Project.Scripts.CustomRoom;

/// <summary>
/// Composes private rooms. Needs the lobby menu, the connection, the backend, the account status, the
/// toasts and confirmations; provides the join, room and room-confirmation factories and the lobby's room control.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var confirmations = context.Bind(new ConfirmationModal.Factory());
        var toasts = context.Get<Toast.Factory>();
        var preferences = context.Get<StoredPreferences>();
        var api = context.Get<BackendApi>();
        var rooms = context.Bind(new MatchMakeModal.Factory(new MatchMakeModal.Services(
            context.Get<Connector>(), api, preferences, context.App.Screens, confirmations, context.Hud, toasts,
            context.App.Platform.Clipboard, LobbyPlatform.Of(context.App).Tracker, context.Scheduler)));
        var joins = context.Bind(new JoinRoomModal.Factory(new JoinRoomModal.Services(
            api, preferences, context.Get<UserDataFetcher>(), context.Signals, rooms,
            context.Get<ConfirmationModalCustom.Factory>(), context.Hud, toasts, context.Lifetime)));
        context.Bind(new Button(context.Get<LobbyMenu>().Claim("Rooms"), joins, context.Hud));
    }
}
