using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.AdminSystem;

/// <summary>The gallery's pictures of the game master's tools and of what his orders show a player.</summary>
public static class GameMasterGallery
{
    /// <summary>
    /// The order matters: RolesView gives the role at index i to player i + 1, so GodFather goes to
    /// player 1 and Citizen2 to player 10.
    /// </summary>
    private static readonly RoleGame[] Roles =
    [
        RoleGame.GodFather, RoleGame.Doctor, RoleGame.Detective, RoleGame.Nato, RoleGame.Citizen1,
        RoleGame.Hunter, RoleGame.Shaiad, RoleGame.Invulnerable, RoleGame.Investigator, RoleGame.Citizen2,
    ];

    /// <summary>The game master's screen: a button on every living tile and his three buttons.</summary>
    public static void Screen(HeadlessApp host) => AsGameMaster(host, () =>
        MatchGallery.Send(host, TcpKeyList.Game.AdminKill, new Player(7)));

    /// <summary>
    /// Index 4 is the fifth card of the list; its button opens the orders only while that card's
    /// state is Alive.
    /// </summary>
    public static void Orders(HeadlessApp host) => AsGameMaster(host, () =>
        host.Screen.Get<PlayerCard.Manager>().cardList[4].Node.Get<Button>(PlayerCard.Admin.AdminButton.NodeName).Press());

    /// <summary>The question before the match ends for everybody.</summary>
    public static void EndConfirmation(HeadlessApp host) => AsGameMaster(host, () => host.Press("EndGame"));

    /// <summary>His bar on player 4 came back from the server: a toast, and the orders dialog shows it given.</summary>
    public static void OrdersGiven(HeadlessApp host) => AsGameMaster(host, () =>
    {
        MatchGallery.Send(host, TcpKeyList.Game.BanVote, new Player(4));
        host.Screen.Get<PlayerCard.Manager>().cardList[4].Node.Get<Button>(PlayerCard.Admin.AdminButton.NodeName).Press();
    });

    public static void RolesView(HeadlessApp host) => AsGameMaster(host, () =>
    {
        // The roles go out before the press, because the roles button shows a toast while every
        // role in the roster is null.
        MatchGallery.Send(host, TcpKeyList.Game.AdminSendRole, Roles.Select((role, i) => new UserRole { PlayerId = i + 1, Role = role }).ToList());
        host.Press("ShowRole");
    });

    public static void NightView(HeadlessApp host) => AsGameMaster(host, () =>
    {
        // Sent before the press, because the night button only shows a report already stored.
        // Players 1 and 2 both point at 5: each action gets its own card, even for a repeated
        // target.
        MatchGallery.Send(host, TcpKeyList.Game.AdminSendNightStatus, new List<NightActionAdmin>
        {
            new() { Sender = 1, Shot = 5, data = "پدرخوانده به این بازیکن شلیک کرد" },
            new() { Sender = 2, Shot = 5, data = "دکتر این بازیکن را نجات داد" },
            new() { Sender = 3, Shot = 4, data = "کارآگاه از این بازیکن استعلام گرفت" },
            new() { Sender = 6, Shot = 9, data = "شکارچی این بازیکن را نشان کرد" },
        });
        host.Press("ShowNight");
    });

    public static void VoteBarred(HeadlessApp host) =>
        MatchGallery.Phase(host, () => MatchGallery.Send(host, TcpKeyList.Game.BanVote, new Player(1)), 1, RoleGame.Citizen1);

    public static void Muted(HeadlessApp host) =>
        MatchGallery.Phase(host, () => MatchGallery.Send(host, TcpKeyList.Game.MuteUser, new Player(1)), 1, RoleGame.Citizen1);

    /// <summary>A citizen pressing the night button.</summary>
    public static void NotForYou(HeadlessApp host) => MatchGallery.Phase(host, () => host.Press("ShowNight"), 1, RoleGame.Citizen1);

    private static void AsGameMaster(HeadlessApp host, Action then) => MatchGallery.Phase(host, then, 0.5, RoleGame.Admin);
}
