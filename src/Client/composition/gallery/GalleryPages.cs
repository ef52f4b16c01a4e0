/*
 * Catalogues the client's visual states as named recipes, each pairing an action that drives a
 * HeadlessApp into a state with the time to let it run afterwards. The table only stores
 * delegates: building it opens no screen, and a page takes effect when a caller invokes its Open
 * with a host and then runs that host for Seconds. A page that gives no time gets 0.5. The actions
 * live in the features' own gallery classes, so a change to how a state is reached belongs there,
 * while its name, place and running time are set here.
 */
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Game.GameState.Vote;
using Project.Scripts.Menu;

namespace Project.Scripts.Composition;

/// <summary>One picture of the gallery: how to bring a headless client into the state to show, and how long to let it run.</summary>
public sealed record GalleryPage(string Name, Action<HeadlessApp> Open, double Seconds = 0.5);

/// <summary>
/// Every screen and dialog for `./run --gallery DIR`, one PNG each. The pages live beside their
/// features; a feature adds one line here for each screen state or dialog it brings.
/// </summary>
public static class GalleryPages
{
    /// <summary>
    /// Built once, when the class is first initialised, and the same list is returned on every
    /// read. Time alone can tell two pages apart: "splash" and "menu" share DialogGallery.Splash,
    /// but the first runs for 1 second and the second for DialogGallery.AfterSplash, so changing
    /// that action alters both pictures. "assets" needs a lambda because AssetSheet.Show takes the
    /// host's Ui and not the host. Names are distinct in this table, but the array would accept a
    /// duplicate without complaint, so check a new name against the others before adding it.
    /// </summary>
    public static IReadOnlyList<GalleryPage> All { get; } = new GalleryPage[]
    {
        new("splash", DialogGallery.Splash, Seconds: 1),
        new("menu", DialogGallery.Splash, Seconds: DialogGallery.AfterSplash),
        new("exit-confirmation", DialogGallery.ExitConfirmation),
        new("toast", Project.Scripts.Login.SignInGallery.WrongNumber, Seconds: 1),
        new("game-role-reveal", MatchGallery.RoleReveal),
        new("game-announcement", MatchGallery.Announcement),
        new("game-own-turn", MatchGallery.OwnTurn),
        new("game-own-turn-speaking", VoiceGallery.Speaking),
        new("game-hearing-only", VoiceGallery.HearingOnly),
        new("game-other-turn", MatchGallery.OtherTurn),
        new("game-will", MatchGallery.Will),
        new("game-report", Project.Scripts.Report.ReportGallery.Report),
        new("game-day-banner", MatchGallery.DayBanner),
        new("game-day-status", MatchGallery.DayStatusQuestion),
        new("game-day-status-answer", MatchGallery.DayStatusAnswer),
        new("game-show-role", MatchGallery.ShowRole),
        new("game-your-role", MatchGallery.YourRole),
        new("game-role-picker", MatchGallery.RolePicker),
        new("game-end", MatchGallery.EndOfMatch),
        new("game-vote", VoteGallery.Vote),
        new("game-vote-reached", VoteGallery.VoteReached),
        new("game-vote-own", VoteGallery.VoteOwn),
        new("game-vote-out", VoteGallery.VoteOut),
        new("game-volunteer", Project.Scripts.Game.GameState.Volunteer.VolunteerGallery.Round),
        new("game-cover", VoteGallery.Cover),
        new("game-cover-chosen", VoteGallery.CoverChosen),
        new("game-target-notice", VoteGallery.TargetNotice),
        new("game-target", VoteGallery.Target),
        new("game-investigator-confirmation", Project.Scripts.Game.GameState.Investigator.InvestigatorGallery.Confirmation),
        new("game-investigator-notice", Project.Scripts.Game.GameState.Investigator.InvestigatorGallery.Notice),
        new("game-investigator-presentation", Project.Scripts.Game.GameState.Investigator.InvestigatorGallery.Presentation),
        new("game-investigator-vote", Project.Scripts.Game.GameState.Investigator.InvestigatorGallery.Vote),
        new("game-investigator-vote-suspect", Project.Scripts.Game.GameState.Investigator.InvestigatorGallery.VoteAsSuspect),
        new("game-master-screen", Project.Scripts.Game.AdminSystem.GameMasterGallery.Screen),
        new("game-master-orders", Project.Scripts.Game.AdminSystem.GameMasterGallery.Orders),
        new("game-master-roles", Project.Scripts.Game.AdminSystem.GameMasterGallery.RolesView),
        new("game-master-night", Project.Scripts.Game.AdminSystem.GameMasterGallery.NightView),
        new("game-vote-barred", Project.Scripts.Game.AdminSystem.GameMasterGallery.VoteBarred, Seconds: 1),
        new("game-muted", Project.Scripts.Game.AdminSystem.GameMasterGallery.Muted, Seconds: 1),
        new("game-button-not-yours", Project.Scripts.Game.AdminSystem.GameMasterGallery.NotForYou, Seconds: 1),
        new("game-rejoining", Project.Scripts.Game.Rejoin.RejoinGallery.Rejoining),
        new("game-emotes", Project.Scripts.Game.Emote.EmoteGallery.Emotes),
        new("game-emote-on-tile", Project.Scripts.Game.Emote.EmoteGallery.OnTile),
        new("game-settings", Project.Scripts.Game.Setting.SettingGallery.Settings),
        new("game-rules", Project.Scripts.Game.Buttons.Terms.TermsGallery.Rules),
        new("assets", host => AssetSheet.Show(host.App.Ui)),
        new("lobby", LobbyGallery.Lobby),
        new("sign-in-number", Project.Scripts.Login.SignInGallery.EnterNumber),
        new("sign-in-code", Project.Scripts.Login.SignInGallery.EnterOtp),
        new("sign-in-name", Project.Scripts.Login.SignInGallery.EnterName),
        new("ban", Project.Scripts.Status.StatusGallery.Ban),
        new("update", Project.Scripts.Update.UpdateGallery.Update),
        new("update-forced", Project.Scripts.Update.UpdateGallery.ForcedUpdate),
        new("loading", Project.Scripts.Loading.LoadingGallery.Loading),
        new("loading-failed", Project.Scripts.Loading.LoadingGallery.LoadingFailed),
        new("game-master-choice", Project.Scripts.MatchMaking.MatchMakingGallery.GameMasterChoice),
        new("waiting-panel", Project.Scripts.MatchMaking.MatchMakingGallery.WaitingPanel),
        new("tutorial", Project.Scripts.Tutorial.InfoGallery.Tutorial),
        new("tutorial-role", Project.Scripts.Tutorial.InfoGallery.RoleInfo),
        new("about", Project.Scripts.Tutorial.InfoGallery.About),
        new("shop-currency", Project.Scripts.Shop.ShopGallery.Currency),
        new("shop-avatars", Project.Scripts.Shop.ShopGallery.Avatars),
        new("shop-emotes", Project.Scripts.Shop.ShopGallery.Emotes),
        new("shop-busy", Project.Scripts.Shop.ShopGallery.Busy),
        new("profile-own", Project.Scripts.Profile.ProfileGallery.OwnProfile),
        new("profile-other", Project.Scripts.Profile.ProfileGallery.OtherProfile),
        new("ranks-day", Project.Scripts.Profile.ProfileGallery.DayRanks),
        new("ranks-month", Project.Scripts.Profile.ProfileGallery.MonthRanks),
        new("ranks-all-time", Project.Scripts.Profile.ProfileGallery.AllTimeRanks),
        new("room-join", Project.Scripts.CustomRoom.RoomsGallery.Join),
        new("room-empty", Project.Scripts.CustomRoom.RoomsGallery.Empty),
        new("room-partly-filled", Project.Scripts.CustomRoom.RoomsGallery.PartlyFilled),
        new("room-full", Project.Scripts.CustomRoom.RoomsGallery.Full),
        new("room-choose-game-master", Project.Scripts.CustomRoom.RoomsGallery.ChooseGameMaster),
        new("chat", Project.Scripts.Chat.ChatGallery.Page),
        new("chat-badge", Project.Scripts.Chat.ChatGallery.Badge),
    };
}
