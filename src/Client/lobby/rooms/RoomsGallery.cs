/*
 * Stages private-room dialogs over the lobby with made-up players. The public methods all end in
 * Open, directly or through Room, which draws the lobby first and then adds the dialog on top.
 * Room fills member slots from index 0 and, when asked, seats a game master.
 */
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Menu;
using Project.Scripts.Model;

namespace Project.Scripts.CustomRoom;

/// <summary>The gallery's pictures of private rooms: the join dialog, a room empty, partly filled and full, and the game-master choice.</summary>
public static class RoomsGallery
{
    /// <summary>
    /// Player indexes this array directly: Full takes 0 to 9 for its members and 10 for the game
    /// master, so dropping one name makes it throw.
    /// </summary>
    private static readonly string[] Names =
    [
        "سارا", "آرش", "مریم", "Ali_92", "نگار", "کوروش", "زهرا سادات میرحسینی‌نژاد", "بهرام", "لیلا", "امید", "فرهاد",
    ];

    public static void Join(HeadlessApp host) => Open(host, c => c.Get<JoinRoomModal.Factory>().Create().Node);

    public static void Empty(HeadlessApp host) => Room(host, withAdmin: 1, members: 0, admin: false);

    public static void PartlyFilled(HeadlessApp host) => Room(host, withAdmin: 0, members: 4, admin: false);

    public static void Full(HeadlessApp host) => Room(host, withAdmin: 1, members: 10, admin: true);

    /// <summary>The creator pressed a member of a room with a game master.</summary>
    public static void ChooseGameMaster(HeadlessApp host)
    {
        Room(host, withAdmin: 1, members: 6, admin: false);
        // Added after the room so that it lies on top; its confirm action does nothing.
        host.App.Ui.Add(host.Screen.Get<ConfirmationModal.Factory>().Create(() => { }).Node);
    }

    private static void Room(HeadlessApp host, int withAdmin, int members, bool admin) => Open(host, c =>
    {
        var room = c.Get<MatchMakeModal.Factory>().Create(new CustomRoomData { id = 3, creator = 12, token = "K7PX2QMB9D", with_admin = withAdmin });
        for (var i = 0; i < members; i++) room.userCards[i].Show(Player(i));
        if (admin) room.adminCard.Show(Player(10));
        return room.Node;
    });

    /// <summary>
    /// Index 10, the game master, gives id 110, avatar 20 and border 0, since borders wrap at ten.
    /// </summary>
    private static UserData Player(int i) => new() { id = 100 + i, name = Names[i], avatar = i * 2 % 24, avatarBorder = i % 10 };

    private static void Open(HeadlessApp host, Func<ScreenContext, Node> dialog)
    {
        LobbyGallery.Lobby(host);
        host.App.Ui.Add(dialog(host.Screen));
    }
}
