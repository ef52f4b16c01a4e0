/*
 * Drives the lobby's profile and rank dialogs without a display and checks what they show, which
 * requests they send and which signals and analytics events they leave behind. The Answer method
 * plays the backend: it builds each reply from the request's route, from _gems and from _failures,
 * so a test sets those two before the step that causes the request. Tests sign in through SignedIn
 * or OwnProfile, press controls by name and pump until the awaited effect is there. Settle comes
 * before a check that something did not happen, so that a late request would still be seen.
 */
using System.Collections.Concurrent;
using Client.Tests.Net;
using Project.Scripts.Composition;
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Model;
using Project.Scripts.Shop;
using Answer = Mafia.Testing.LoopbackHttpServer.Answer;
using ProfileModal = Project.Scripts.Profile.Modal;
using RankCard = Project.Scripts.Rank.Card;

namespace Client.Tests.Lobby;

/// <summary>The own profile, renaming, another player's profile and the rank lists, against a scripted backend.</summary>
public sealed class ProfileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the lobby, the planned failures and the
    /// gems start afresh and no test sees another's requests.
    /// </summary>
    private readonly LobbyHost _lobby;
    /// <summary>
    /// Counts the 500 answers still to give, keyed by the route with its query, such as
    /// GetCupList?type=day, so that one list can fail while the others load. It is concurrent
    /// because the backend answers outside the test's own thread.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _failures = new();
    /// <summary>
    /// Read at the moment the status is answered, so a test must set it before signing in. The
    /// starting ten is just enough for one rename.
    /// </summary>
    private volatile int _gems = 10;

    public ProfileTests()
    {
        _lobby = new LobbyHost(Answer);
        // The stored id matches the one in the scripted status reply, and SignedIn waits for the
        // signal that carries it. Both values are stored before a test loads the menu.
        _lobby.Store.SetInt("Id", 7);
        _lobby.Store.SetString("Name", "سارا");
    }

    public void Dispose() => _lobby.Dispose();

    /// <summary>
    /// Rows count from 1 while the cards on screen count from 0: row 4 has id 104 and 100 - 4 = 96
    /// cups, and is shown by RankCard3. Cups fall as the row number grows, so the rows arrive
    /// already in rank order.
    /// </summary>
    private static string Players(int count) =>
        "[" + string.Join(",", Enumerable.Range(1, count).Select(i => $"{{\"id\":{100 + i},\"name\":\"بازیکن {i}\",\"avatar\":{i},\"avatarBorder\":1,\"cup\":{100 - i},\"win\":{i},\"lose\":2}}")) + "]";

    private Answer? Answer(LoopbackHttpServer.Request request)
    {
        var route = request.Target.TrimStart('/');
        var path = route.Split('?')[0];
        // A planned failure is used up before the normal answer is looked for. With 1 left, the
        // first request gets a 500 and the second falls through to the switch.
        if (_failures.TryGetValue(route, out var left) && left > 0)
        {
            _failures[route] = left - 1;
            return LoopbackHttpServer.Answer.Text(500, "");
        }
        // The cup list differs by query so that a test can tell the tabs apart: none for all, five
        // for day, two for month. A rename is refused here for as long as SetName has an entry;
        // without one it reaches the last arm, whose 200 is enough for success.
        return path switch
        {
            "GetPlayerStatus/GetPlayerStatus" => LoopbackHttpServer.Answer.Text(200,
                $"{{\"id\":7,\"name\":\"سارا\",\"avatar\":5,\"avatarBorder\":3,\"coin\":120,\"cup\":33,\"gem\":{_gems},\"win\":12,\"lose\":4}}"),
            "GetUserProduct" => LoopbackHttpServer.Answer.Text(200, "[]"),
            "GetCupList" => LoopbackHttpServer.Answer.Text(200, route.EndsWith("=all") ? "[]" : Players(route.EndsWith("=day") ? 5 : 2)),
            "SetName" when _failures.ContainsKey("SetName") => LoopbackHttpServer.Answer.Text(500, ""),
            "GetPlayerById" => LoopbackHttpServer.Answer.Text(200, "{\"id\":55,\"name\":\"مهمان\",\"avatar\":2,\"avatarBorder\":0,\"cup\":9,\"win\":1,\"lose\":1}"),
            _ => LoopbackHttpServer.Answer.Text(200, "{\"versionString\":\"1.0.0\",\"isForce\":false}"),
        };
    }

    private HeadlessHost Host => _lobby.Host;

    /// <summary>
    /// Compares the path without its query, so GetCupList finds the day, month and all-time
    /// requests together.
    /// </summary>
    private IEnumerable<LoopbackHttpServer.Request> Requests(string path) => _lobby.Backend.Requests.Where(r => r.Target.TrimStart('/').Split('?')[0] == path);

    /// <summary>
    /// The menu counts as signed in once the status reply for account 7 has been announced; a
    /// control pressed earlier would race with that reply. The zero-length frame then lets the
    /// screen catch up without moving the clock on.
    /// </summary>
    private void SignedIn()
    {
        _lobby.LoadMenu();
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnFetchDataSuccesses 7"), "the status");
        Host.Frame(0);
    }

    /// <summary>
    /// Goes in through the lobby's own control instead of building the dialog, so the test gets the
    /// version for the own account, with renaming and sign-out.
    /// </summary>
    private ProfileModal OwnProfile()
    {
        SignedIn();
        Assert.True(Host.Press("Profile"));
        Host.Frame(0);
        return Host.Get<Node>("ProfileModal").GetBehaviour<ProfileModal>()!;
    }

    [Fact]
    public void Signing_out_forgets_the_account_on_this_machine_drops_its_link_and_asks_for_a_number()
    {
        // Started before the menu loads, so that signing out has a session to forget when
        // Sessions.Load is checked below.
        Host.App.Services.Get<Session>().Start(7, "5e55");
        _lobby.LoadMenu(connected: true);
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnFetchDataSuccesses 7"), "the status");
        Assert.True(Host.Press("Profile"));
        Host.Frame(0);
        Assert.True(Host.IsShown("SignOut"));

        Assert.True(Host.Press("SignOut"));
        var question = Host.Get<Node>("ConfirmationModalCustom");
        Assert.Equal("آیا می‌خواهید از حساب خود خارج شوید؟", question.Get<TextView>("Text").Text);
        question.Get<Mafia.Ui.Button>("Confirm").Press();
        // The link drops some time after the press, so the test waits for that first and then runs
        // two seconds for the number entry to come up.
        _lobby.PumpUntil(() => !_lobby.Connection.IsConnect(), "the dropped game link");
        Host.Run(2);

        Assert.Equal(StoredPreferences.SignedOut, _lobby.Preferences.IdForSignInCheck);
        Assert.Equal("", _lobby.Preferences.Name);
        Assert.Null(Host.Platform.Sessions.Load());
        Assert.True(Host.IsShown("EnterNumber"));
        Assert.False(Host.Exists("ProfileModal"));
        // The next account gets a link of its own.
        _lobby.ConnectGame();
    }

    [Fact]
    public void The_own_profile_shows_the_account_and_offers_renaming()
    {
        var profile = OwnProfile();

        // These are the scripted numbers in Persian digits: win 12 reads ۱۲ and cup 33 reads ۳۳.
        Assert.Equal(("سارا", "۱۲", "۴", "۳۳"), (profile.name.Text, profile.win.Text, profile.lose.Text, profile.cup.Text));
        Assert.Equal(("asset:avatar/5", "asset:border/3"), (profile.avatar.Image!.Id, profile.avatarBorder.Image!.Id));
        Assert.True(Host.IsShown("RenameArea"));
        Assert.Contains("select_item item_id=profile", _lobby.Analytics.Events);
    }

    /// <summary>
    /// The two cases sit on either side of the price: 9 gems are one short, 10 are just enough.
    /// Both get the question, because the balance is checked after the player confirms.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void Renaming_costs_ten_gems_after_a_confirmation(int gems, bool sent)
    {
        _gems = gems;
        OwnProfile();
        Host.Get<InputField>("NameField").Text = "سارای نو";
        // Counted after sign-in, so that the last check sees just the one refresh the rename
        // itself causes.
        var fetches = _lobby.Signals.Count(s => s == "FetchProducts");

        Host.Press("Rename");
        Assert.Equal(ProfileModal.RenameQuestion, Host.Get<Node>("ConfirmationModalCustom").Get<TextView>("Text").Text);
        Host.Press("Confirm");

        if (!sent)
        {
            Assert.True(_lobby.ShowsToast(ProfileModal.NotEnoughGems));
            // The toast alone does not prove that nothing was sent; settling gives a stray request
            // time to reach the backend.
            _lobby.Settle();
            Assert.Empty(Requests("SetName"));
            return;
        }
        _lobby.PumpUntil(() => !Host.Exists("ProfileModal"), "the profile to close");
        Assert.Equal("{\"Id\":7,\"Name\":\"سارای نو\",\"gemCount\":10,\"gender\":0,\"age\":0}", Requests("SetName").Single().BodyText);
        Assert.True(_lobby.ShowsToast(ProfileModal.Renamed));
        Assert.Equal(fetches + 1, _lobby.Signals.Count(s => s == "FetchProducts"));
    }

    /// <summary>
    /// Blank text counts as empty too: three spaces are refused, and before the gem question comes
    /// up.
    /// </summary>
    [Fact]
    public void An_empty_name_is_refused_before_any_question()
    {
        OwnProfile();
        Host.Get<InputField>("NameField").Text = "   ";

        Host.Press("Rename");

        Assert.True(_lobby.ShowsToast(ProfileModal.EmptyName));
        Assert.False(Host.Exists("ConfirmationModalCustom"));
    }

    [Fact]
    public void A_refused_rename_keeps_the_profile_open()
    {
        // Too many to use up, so a repeated attempt would be refused as well.
        _failures["SetName"] = int.MaxValue;
        OwnProfile();
        Host.Get<InputField>("NameField").Text = "سارای نو";

        Host.Press("Rename");
        Host.Press("Confirm");
        _lobby.PumpUntil(() => _lobby.ShowsToast(ProfileModal.RenameFailed), "the failure toast");

        Assert.True(Host.Exists("ProfileModal"));
        // The stored name may change after the backend accepts, not before, or the lobby would
        // show a name the account does not have.
        Assert.Equal("سارا", _lobby.Store.GetString("Name", ""));
    }

    [Theory]
    [InlineData("ShopAvatar", Tab.Avatar)]
    [InlineData("ShopEmote", Tab.Emote)]
    [InlineData("ShopGem", Tab.Gem)]
    public void The_own_profile_opens_the_shop_on_a_tab(string control, Tab tab)
    {
        OwnProfile();

        Assert.True(Host.Press(control));
        Host.Frame(0);

        // Modal is the shop's dialog here; the profile's goes by the alias ProfileModal.
        Assert.Equal(tab, Host.Get<Node>("ShopModal").GetBehaviour<Modal>()!.Tabs.Current);
        Assert.Contains("select_item item_id=shop_button_profile", _lobby.Analytics.Events);
    }

    [Fact]
    public void The_rank_lists_are_fetched_once_each_with_medals_for_the_first_three()
    {
        SignedIn();
        Assert.True(Host.Press("Ranks"));
        // Cards count from 0, so RankCard4 is the last of the five day rows.
        _lobby.PumpUntil(() => Host.Exists("RankCard4"), "the day list");

        var cards = Enumerable.Range(0, 5).Select(i => Host.Get<Node>("RankCard" + i).GetBehaviour<RankCard>()!).ToList();
        Assert.Equal(["medal/first", "medal/second", "medal/thirth"], cards.Take(3).Select(c => c.medal.Image!.Id.Replace("asset:", "")));
        Assert.All(cards.Take(3), c => Assert.False(c.place.Visible));
        // Index 3 is the first place without a medal: the medal is hidden and the number 4 takes
        // over, with the 96 cups of row 4.
        Assert.Equal(("۴", false, true), (cards[3].place.Text, cards[3].medal.Visible, cards[3].place.Visible));
        Assert.Equal(("بازیکن 4", "۹۶"), (cards[3].name.Text, cards[3].cup.Text));
        Assert.Contains("select_item item_id=rank", _lobby.Analytics.Events);

        Host.Press("TabAllTime"); // an empty list: no cards, no error
        Host.Press("TabMonth");
        Host.Press("TabDay");
        Host.Press("TabMonth");
        _lobby.Settle();

        // Sorted because the order of arrival does not matter. Four tab presses after the opening
        // still give three requests, so going back to a loaded tab does not fetch it again.
        Assert.Equal(["GetCupList?type=all", "GetCupList?type=day", "GetCupList?type=month"], Requests("GetCupList").Select(r => r.Target.TrimStart('/')).Order());
        Assert.Equal(2, Host.Get<ScrollView>("MonthList").Content.Children.Count);
        Assert.Empty(Host.Get<ScrollView>("AllTimeList").Content.Children);
        Assert.True(Host.IsShown("MonthList"));
        Assert.False(Host.IsShown("DayList"));
    }

    [Fact]
    public void A_failed_rank_list_is_fetched_again_after_a_delay()
    {
        _failures["GetCupList?type=day"] = 1;
        SignedIn();
        Host.Press("Ranks");
        _lobby.PumpUntil(() => Requests("GetCupList").Any(), "the first fetch");
        _lobby.Settle();
        // The retry waits for the host's clock, and settling does not move that far enough to set
        // it off.
        Assert.Single(Requests("GetCupList"));

        // Running for the longest delay covers whichever delay the retry was given; the single
        // planned failure is spent, so the second request succeeds.
        Host.Run(Retry.LongestDelay);
        _lobby.PumpUntil(() => Host.Exists("RankCard4"), "the day list");
        Assert.Equal(2, Requests("GetCupList").Count());
    }

    [Fact]
    public void A_rank_line_opens_that_players_profile_only_to_look_at()
    {
        SignedIn();
        Host.Press("Ranks");
        _lobby.PumpUntil(() => Host.Exists("RankCard1"), "the day list");

        Host.Get<Button>("RankCard1").Press();
        Host.Frame(0);

        var profile = Host.Get<Node>("Profiles").Get<Node>("ProfileModal").GetBehaviour<ProfileModal>()!;
        Assert.Equal(("بازیکن 2", "asset:avatar/2"), (profile.name.Text, profile.avatar.Image!.Id));
        Assert.False(Host.IsShown("RenameArea"));
        Assert.False(Host.IsShown("SignOut"));
        // Called directly, since the refusal must sit in the method itself and hold even when no
        // control leads to it.
        profile.OpenShop(Tab.Avatar);
        Host.Frame(0);
        Assert.False(Host.Exists("ShopModal"));
    }

    [Fact]
    public void A_profile_opens_by_account_id()
    {
        SignedIn();

        Host.Screen.Get<Project.Scripts.Profile.Opener>().OpenById(55, Host.Screen.Hud);
        _lobby.PumpUntil(() => Host.Exists("ProfileModal"), "the profile");
        Host.Frame(0);

        // The scripted reply is the same guest whatever id is asked for, so the name shows that
        // the dialog was filled and the request list shows which id was sent.
        Assert.Equal("مهمان", Host.Get<Node>("ProfileModal").GetBehaviour<ProfileModal>()!.name.Text);
        Assert.Equal(["GetPlayerById?id=55"], Requests("GetPlayerById").Select(r => r.Target.TrimStart('/')));
    }
}
