/*
 * Brings a headless client into a chosen state for each named picture. An entry of All holds a
 * delegate taking the HeadlessHost, so building the list opens nothing; the work happens when a
 * page's Open is called, and Seconds tells how long the client then runs. Pages that start from
 * the menu go through OnMenu, which first gets past the splash, while many others pass a method of
 * a feature's own gallery class. The asset sheet needs no screen and puts its nodes straight on
 * the host's UI.
 */
using System.Numerics;
using Project.Scripts.Core;

namespace Mafia.Ui.Design;

/// <summary>One picture of the gallery: how to bring a headless client into the state to show, and how long to let it run.</summary>
public sealed record GalleryPage(string Name, Action<HeadlessHost> Open, double Seconds = 0.5);

/// <summary>
/// Every screen and dialog for `./run --gallery DIR`, one PNG each. A feature adds one line for each
/// screen state or dialog it brings.
/// </summary>
public static class GalleryPages
{
    /// <summary>Long enough for the splash to have gone.</summary>
    private const double AfterSplash = SplashScreen.Duration + 0.2;

    /// <summary>
    /// The splash and menu pages open the same screen and differ in running time alone: 1 second,
    /// against the splash's duration plus 0.2.
    /// </summary>
    public static IReadOnlyList<GalleryPage> All { get; } = new GalleryPage[]
    {
        new("splash", host => host.Load(MenuScreen.Name), Seconds: 1),
        new("menu", host => host.Load(MenuScreen.Name), Seconds: AfterSplash),
        new("exit-confirmation", host => OnMenu(host, () => host.PressKey(Key.Escape))),
        new("toast", host => OnMenu(host, () => host.Screen.Hud.Add(host.Screen.Get<Toast.Factory>().Create("نام شما با موفقیت ثبت شد").Node)), Seconds: 1),
        new("game-role-reveal", Project.Scripts.Game.MatchGallery.RoleReveal),
        new("game-announcement", Project.Scripts.Game.MatchGallery.Announcement),
        new("game-own-turn", Project.Scripts.Game.MatchGallery.OwnTurn),
        new("game-other-turn", Project.Scripts.Game.MatchGallery.OtherTurn),
        new("game-will", Project.Scripts.Game.MatchGallery.Will),
        new("game-day-banner", Project.Scripts.Game.MatchGallery.DayBanner),
        new("game-day-status", Project.Scripts.Game.MatchGallery.DayStatusQuestion),
        new("game-day-status-answer", Project.Scripts.Game.MatchGallery.DayStatusAnswer),
        new("game-show-role", Project.Scripts.Game.MatchGallery.ShowRole),
        new("game-your-role", Project.Scripts.Game.MatchGallery.YourRole),
        new("game-role-picker", Project.Scripts.Game.MatchGallery.RolePicker),
        new("game-end", Project.Scripts.Game.MatchGallery.EndOfMatch),
        new("assets", AssetSheet.Show),
        new("lobby", Project.Scripts.Menu.LobbyGallery.Lobby),
        new("sign-in-number", Project.Scripts.Menu.LobbyGallery.EnterNumber),
        new("sign-in-code", Project.Scripts.Menu.LobbyGallery.EnterOtp),
        new("sign-in-name", Project.Scripts.Menu.LobbyGallery.EnterName),
        new("ban", Project.Scripts.Menu.LobbyGallery.Ban),
        new("update", Project.Scripts.Menu.LobbyGallery.Update),
        new("update-forced", Project.Scripts.Menu.LobbyGallery.ForcedUpdate),
        new("loading", Project.Scripts.Menu.LobbyGallery.Loading),
        new("loading-failed", Project.Scripts.Menu.LobbyGallery.LoadingFailed),
        new("game-master-choice", Project.Scripts.Menu.LobbyGallery.GameMasterChoice),
        new("waiting-panel", Project.Scripts.Menu.LobbyGallery.WaitingPanel),
        new("room-join", Project.Scripts.CustomRoom.RoomsGallery.Join),
        new("room-empty", Project.Scripts.CustomRoom.RoomsGallery.Empty),
        new("room-partly-filled", Project.Scripts.CustomRoom.RoomsGallery.PartlyFilled),
        new("room-full", Project.Scripts.CustomRoom.RoomsGallery.Full),
        new("chat", Project.Scripts.Chat.ChatGallery.Page),
        new("chat-badge", Project.Scripts.Chat.ChatGallery.Badge),
    };

    /// <summary>
    /// Takes a plain Action because the callers' lambdas already capture the host they pass in.
    /// </summary>
    private static void OnMenu(HeadlessHost host, Action open)
    {
        host.Load(MenuScreen.Name);
        // Must come before open, so that a key press or a toast meets the menu with the splash
        // gone. The page's own Seconds then count from the opened state.
        host.Run(AfterSplash);
        open();
    }
}

/// <summary>A sheet of every picture the game draws, to review the art.</summary>
internal static class AssetSheet
{
    public static void Show(HeadlessHost host)
    {
        var sheet = host.App.Ui.Add(new Panel("AssetSheet") { FillColor = Palette.Background });
        sheet.Fill();
        // The order of joining decides the places: avatars take 0 to 23, borders 24 to 33, emotes
        // 34 to 45, and roles start at 46.
        var keys = AssetKeys.Avatars.Concat(AssetKeys.Borders).Concat(AssetKeys.Emotes).Concat(AssetKeys.Roles)
            .Concat(AssetKeys.Icons).Concat(AssetKeys.Medals).Append(AssetKeys.Logo).ToList();
        // Fourteen cells of 88 from a margin of 20 end at 1252, inside the 1280 design width; a
        // fifteenth picture would reach 1328. Eight rows fit the 720 height, so the grid has room
        // for 112 keys.
        const int columns = 14;
        const float cell = 88;
        for (var i = 0; i < keys.Count; i++)
        {
            // The first border, index 24, falls in column 10 of row 1, at x 900 and y 108. Taking
            // 12 off the cell leaves a 76 unit picture and the gap to its neighbour.
            var x = 20 + i % columns * cell;
            var y = 20 + i / columns * cell;
            sheet.Add(new Picture(keys[i], ImageRef.Asset(keys[i]))).SetRect(x, y, cell - 12, cell - 12);
        }
        var caption = sheet.Add(new TextView("Caption", "تصویرهای بازی: چهره‌ها، قاب‌ها، شکلک‌ها، نقش‌ها و نشان‌ها")
        {
            FontSize = Typography.Heading,
            Color = Palette.Gold,
        });
        caption.DockBottom(60, 20);
    }
}
