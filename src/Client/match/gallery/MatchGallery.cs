using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game;

/// <summary>
/// The gallery's pictures of the match screen at each phase: ten sample players seated without a
/// backend, then the phase's messages handed to the receiver as the game server would send them.
/// </summary>
public static class MatchGallery
{
    internal const int Own = 1;

    /// <summary>Seat 2 has the longest name the name dialog allows (20 characters).</summary>
    private static readonly string[] Names =
        ["سارا", "امیرحسین شاه‌محمدیان", "مریم", "رضا", "نگار", "حسین", "زهرا", "امید", "لیلا", "کاوه"];

    /// <summary>Out of the game on every page, so the pages show how the dead look.</summary>
    private const int Dead = 10;

    public static void RoleReveal(HeadlessApp host) => Seat(host, RoleGame.Doctor);

    public static void Announcement(HeadlessApp host) => Phase(host, () => Send(host, TcpKeyList.Game.StartTurn, new StartTurn { time = 30, id = 4 }), 1);

    public static void OwnTurn(HeadlessApp host) => Phase(host, () =>
    {
        Send(host, TcpKeyList.Game.StartTurn, new StartTurn { time = 30, id = Own });
        host.Run(5.2);
        Send(host, TcpKeyList.Game.ChallengeRequest, new Player(6));
        Send(host, TcpKeyList.Game.Like, new Player(3));
    }, 0.3);

    public static void OtherTurn(HeadlessApp host) => Phase(host, () =>
    {
        Send(host, TcpKeyList.Game.StartDay, "12");
        host.Run(5.2);
        Send(host, TcpKeyList.Game.UserKill, new List<NightKill> { new() { Player = new Player(9), PlayerState = PlayerState.Kill } });
        Send(host, TcpKeyList.Game.StartTurn, new StartTurn { time = 40, id = 5 });
        host.Run(5.2);
        Send(host, TcpKeyList.Game.Dislike, new Player(2));
        Send(host, TcpKeyList.Game.PlayerDisconnect, new Player(7));
    }, 0.3);

    public static void Will(HeadlessApp host) => Phase(host, () => Send(host, TcpKeyList.Game.StartWillTurn, new StartTurn { time = 30, id = 8 }), 1);

    /// <summary>Colour emoji beside Persian, a joined family among them.</summary>
    public static void EmojiToast(HeadlessApp host) => Phase(host, () =>
        host.Screen.Get<HudSorter>().AddModal(host.Screen.Get<Toast.Factory>().Create("بازی شروع شد 🎉 👨‍👩‍👧 😀 ❤️ 👍🏽")), 1);

    public static void DayBanner(HeadlessApp host) => Phase(host, () => Send(host, TcpKeyList.Game.StartDay, "12"), 1);

    public static void DayStatusQuestion(HeadlessApp host) => Phase(host, () => Send(host, TcpKeyList.Game.CheckDayStatus, ""), 1);

    public static void DayStatusAnswer(HeadlessApp host) =>
        Phase(host, () => Send(host, TcpKeyList.Game.SendDayStatus, new CheckStatusModel { mafia = 2, citizen = 5 }), 1);

    public static void ShowRole(HeadlessApp host) =>
        Phase(host, () => Send(host, TcpKeyList.Game.ShowRole, new UserRole { PlayerId = 6, Role = RoleGame.Detective }), 1);

    public static void YourRole(HeadlessApp host) => Phase(host, () => host.Press("YourRole"), 0.3);

    public static void RolePicker(HeadlessApp host) =>
        Phase(host, () => host.Screen.Get<HudSorter>().AddHud(host.Screen.Get<RoleSelector.Modal.Factory>().Create(null)), 0.3);

    public static void EndOfMatch(HeadlessApp host) => End(host, TcpKeyList.Game.WinCitizen);

    /// <summary>A table where nobody left for thirty days: the server ended it without a result.</summary>
    public static void EndWithoutResult(HeadlessApp host) => End(host, TcpKeyList.Game.AdminEndGame);

    private static void End(HeadlessApp host, string key) => Phase(host, () =>
    {
        var roles = new[]
        {
            RoleGame.GodFather, RoleGame.Doctor, RoleGame.Detective, RoleGame.Nato, RoleGame.Citizen1,
            RoleGame.Hunter, RoleGame.Mafia, RoleGame.Invulnerable, RoleGame.Investigator, RoleGame.Citizen2,
        };
        Send(host, key, new Model.EndGame
        {
            IsGemReward = false,
            role = roles.Select((role, i) => new UserRole { PlayerId = i + 1, Role = role }).ToList(),
        });
    }, 0.3);

    /// <summary>
    /// The ten players seated, the local one playing <paramref name="role"/>, past the role reveal, then
    /// <paramref name="phase"/>, then <paramref name="settle"/> seconds.
    /// </summary>
    internal static void Phase(HeadlessApp host, Action phase, double settle, RoleGame role = RoleGame.Doctor)
    {
        Seat(host, role);
        // Past the role reveal.
        host.Run(10);
        Send(host, TcpKeyList.Game.HunterKill, new Player(Dead));
        phase();
        host.Run(settle);
    }

    private static void Seat(HeadlessApp host, RoleGame role) =>
        Seat(host, new StartValues().With(new AssignRole { MatchId = "gallery", RoleGame = role }).With(new UserAdd { ids = Ids }));

    /// <summary>The ten sample players seated on a match screen loaded with <paramref name="values"/>.</summary>
    internal static void Seat(HeadlessApp host, StartValues values)
    {
        host.Load(GameScreen.Name, values.With(new Player(Own)));
        host.Screen.Get<PlayerCard.Manager>().OnFetched(Ids
            .Select(id => new UserData { id = id, name = Names[id - 1], avatar = id * 2 % 24, avatarBorder = id % 10, cup = 100 + id })
            .ToList());
        host.Frame();
    }

    private static List<int> Ids => Enumerable.Range(1, Names.Length).ToList();

    internal static void Send<T>(HeadlessApp host, string key, T record) => Send(host, key, WireJson.Encode(record));

    internal static void Send(HeadlessApp host, string key, string payload)
    {
        host.App.Services.Get<Receiver>().ReceiveData(key + "&" + payload);
        host.Frame();
    }
}
