/*
 * Checks the lobby's native advertisement card and the house advertisement network. The first two
 * tests script _lobby.Ads with failures and places, move host time with Run or Frame, and read
 * what the card shows and what was requested. The last two load the menu and build a
 * HouseAdNetwork on that screen's own services, so its requests go over HTTP to the loopback
 * answers in the host field.
 */
using System.Collections.Concurrent;
using Mafia.Ui;
using Project.Scripts.Ad;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Answer = Mafia.Testing.LoopbackHttpServer.Answer;

namespace Client.Tests.Lobby;

/// <summary>The lobby's native card and the local stack's rewarded house advertisements.</summary>
public sealed class AdTests : IDisposable
{
    /// <summary>
    /// The house route is matched exactly, so the Seen call with its query reaches the prefix test.
    /// Other routes get a 404, the account status included.
    /// </summary>
    private readonly LobbyHost _lobby = new(request =>
        request.Target == "/Ads/House"
            ? Answer.Text(200, "{\"id\":2,\"title\":\"جشنواره رایگان\",\"text\":\"رایگان بازی کن\",\"picture\":\"icon/coin\",\"seconds\":3,\"place\":\"Play\"}")
            : request.Target.StartsWith("/Ads/House/Seen") ? Answer.Text(200, "1") : Answer.Text(404, ""));

    public AdTests()
    {
        _lobby.Store.SetInt("Id", 7);
        _lobby.Store.SetString("Name", "سارا");
        // Request times come from the host's clock, so the gaps measured between them are
        // simulated seconds.
        _lobby.Ads.Clock = () => _lobby.Host.Clock.Now;
    }

    public void Dispose() => _lobby.Dispose();

    [Fact]
    public void The_native_card_tries_again_by_the_one_retry_rule_and_shows_once_filled()
    {
        // Three refusals and then a fill make four requests. The waits add up to 3.5 s, or 4.2 s
        // with the largest extra, so a run of six seconds is enough.
        _lobby.Ads.NativeFailures = 3;
        _lobby.LoadMenu();
        _lobby.Host.Run(6);

        var card = _lobby.Host.Screen.Content.FindAll<Node>().Single(n => n.GetBehaviour<NativeAdWithoutBanner>() != null).GetBehaviour<NativeAdWithoutBanner>()!;
        Assert.Equal(4, _lobby.Ads.NativeRequests.Count);
        // The waits grow as every other fetch's do: 0.5 s, 1 s, 2 s, each with up to a fifth more.
        var waits = _lobby.Ads.NativeRequests.Zip(_lobby.Ads.NativeRequests.Skip(1), (a, b) => b - a).ToList();
        // Four requests give three gaps. DelayAfter counts from 1, so gap 0 belongs to the first
        // delay: from 0.5 s up to 0.5 * 1.2 + 0.1 = 0.7 s, the last tenth being slack.
        for (var i = 0; i < waits.Count; i++)
            Assert.InRange(waits[i], Retry.DelayAfter(i + 1), Retry.DelayAfter(i + 1) * 1.2 + 0.1);
        Assert.True(card.adCard.Visible);
        Assert.Equal(("گردونه شانس", 1), (card.title.Text, card.Filled));

        card.Close();
        _lobby.Host.Run(3);
        Assert.False(card.adCard.Visible);
        Assert.Equal(4, _lobby.Ads.NativeRequests.Count);
    }

    [Fact]
    public void The_card_registers_its_views_opens_the_wheel_it_advertises_and_gives_way_once_the_spin_is_used()
    {
        _lobby.Ads.NativeFailures = 0;
        _lobby.Ads.NativePlaces.Enqueue("Wheel");
        _lobby.Ads.NativePlaces.Enqueue("Rooms");
        // The wheel's place is on offer (a spin is due) before the card asks for its first advertisement.
        _lobby.Host.Load(Project.Scripts.Core.MenuScreen.Name);
        var signals = _lobby.Host.App.Signals;
        // The backend gives no status here, so the account arrives by this signal; the empty
        // dailyReward puts the wheel on offer.
        signals.Fire(new Project.Scripts.Core.OnFetchDataSuccesses(new Project.Scripts.Model.OwnerUserData { id = 7, dailyReward = "" }));
        _lobby.Host.Frame(0);
        var card = _lobby.Host.Get<Node>("NativeAd").GetBehaviour<NativeAdWithoutBanner>()!;
        Assert.True(card.adCard.Visible);
        Assert.Equal("گردونه شانس", card.title.Text);
        Assert.Equal(["native-1: iconImage,title,description"], _lobby.Ads.RegisteredViews);

        card.Open();
        _lobby.Host.Frame(0);
        Assert.True(_lobby.Host.Exists("DailyRewardModal"));
        _lobby.Host.Get<Node>("DailyRewardModal").Destroy();

        // The day's spin is used: the wheel's place goes, and so does its advertisement. The next
        // advertisement is for the wheel again: not shown, the card asks for another.
        _lobby.Ads.NativePlaces.Clear();
        // The Rooms entry left from the first queue had to be cleared, or it would be served
        // before this one and no wheel advertisement would be turned down.
        _lobby.Ads.NativePlaces.Enqueue("Wheel");
        _lobby.Ads.NativePlaces.Enqueue("Rooms");
        signals.Fire(new Project.Scripts.Core.OnFetchDataSuccesses(new Project.Scripts.Model.OwnerUserData
        {
            id = 7, dailyReward = Project.Scripts.DailyReward.ClaimTime.Write(_lobby.Time.GetUtcNow()),
        }));
        _lobby.Host.Frame(0);
        Assert.False(card.adCard.Visible);
        // Turning down the wheel advertisement starts the first retry delay. With its extra it
        // lasts at most 1.2 times the base, so 1.3 times is past it.
        _lobby.Host.Run(Project.Scripts.Core.Retry.FirstDelay * 1.3);
        Assert.True(card.adCard.Visible);
        // Three advertisements were served, but the one turned down is not counted in Filled.
        Assert.Equal(("اتاق خصوصی", 2), (card.title.Text, card.Filled));
        Assert.Equal(2, _lobby.Ads.RegisteredViews.Count);
        card.Open();
        _lobby.Host.Frame(0);
        Assert.True(_lobby.Host.Exists("JoinRoomModal"));
    }

    [Fact]
    public void A_house_card_names_its_place_and_reports_its_view_to_the_stack_once()
    {
        _lobby.LoadMenu();
        var screen = _lobby.Host.Screen;
        var network = new HouseAdNetwork(screen.Get<BackendApi>(), _lobby.Host.App.Ui, screen.Scheduler, screen.Lifetime);
        NativeAdContent? shown = null;
        // The views are registered twice for one id on purpose, to show that a single report
        // leaves.
        network.RequestNative("zone", id => network.ShowNative(id, content =>
        {
            shown = content;
            network.RegisterViews(id, []);
            network.RegisterViews(id, []);
        }, error => throw new InvalidOperationException(error)), error => throw new InvalidOperationException(error));
        _lobby.PumpUntil(() => shown != null, "the house advertisement");
        // Gives a second report time to reach the backend before the routes are compared.
        _lobby.Settle();

        Assert.Equal("Play", shown!.Value.place);
        Assert.Equal(["Ads/House/Seen?id=2"], _lobby.Routes.Where(r => r.StartsWith("Ads/House/Seen")));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_rewarded_house_advertisement_fills_the_window_and_pays_only_when_watched_to_the_end(bool watched, int rewards)
    {
        _lobby.LoadMenu();
        var screen = _lobby.Host.Screen;
        var network = new HouseAdNetwork(screen.Get<BackendApi>(), _lobby.Host.App.Ui, screen.Scheduler, screen.Lifetime);
        string? response = null;
        network.RequestRewarded("zone", id => response = id, error => throw new InvalidOperationException(error));
        _lobby.PumpUntil(() => response != null, "the house advertisement");
        var (paid, closed) = (0, 0);
        network.ShowRewarded(response!, _ => paid++, error => throw new InvalidOperationException(error), () => closed++);
        _lobby.Host.Frame(0);
        var view = _lobby.Host.App.Ui.Get<Node>("RewardedAd");
        Assert.Equal(_lobby.Host.App.Ui.Bounds, view.Bounds);
        Assert.Equal("۳", view.Get<TextView>("countdown").Text);

        // Just over one second takes the three-second countdown to 2. Closing then ends it unpaid;
        // otherwise three more seconds bring the total to 4.05, past the end.
        _lobby.Host.Run(1.05);
        Assert.Equal("۲", view.Get<TextView>("countdown").Text);
        if (!watched) _lobby.Host.Press("closeAd");
        _lobby.Host.Run(3);

        Assert.Equal((rewards, 1), (paid, closed));
        Assert.True(view.IsDestroyed);
    }
}
