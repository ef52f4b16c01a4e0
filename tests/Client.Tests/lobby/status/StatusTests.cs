/*
 * Follows what happens once an account is signed in: its status is fetched behind a loading
 * dialog, then fills the header and may open the ban dialog. The constructor stores an id and a
 * name, so LoadMenu signs in without any dialog and the fetch starts by itself. Tests steer the
 * answer through _statusFailures and _banDate, which must be set before the menu loads because
 * Status reads them when the request arrives. OnFetchDataSuccesses is the signal they wait for.
 */
using Project.Scripts.Http;
using Client.Tests.Net;
using Mafia.Ui;
using Answer = Mafia.Testing.LoopbackHttpServer.Answer;

namespace Client.Tests.Lobby;

public sealed class StatusTests : IDisposable
{
    private readonly LobbyHost _lobby;
    /// <summary>
    /// How many of the next status requests fail with 500: with 1 the first fails and the second
    /// succeeds, with 0 none fails.
    /// </summary>
    private int _statusFailures;
    /// <summary>
    /// Goes into the answer as a JSON string of seconds since 1970. Empty means no ban.
    /// </summary>
    private string _banDate = "";

    public StatusTests()
    {
        // Unscripted routes, the version check among them, get version 1.0.0. That equals the
        // client's own version, so no update dialog gets in the way.
        _lobby = new LobbyHost(new ScriptedBackend().On(Routes.GetPlayerStatus(0), Status).On(Routes.GetUserName(0), 200, "").Otherwise(_ => Answer.Text(200, "{\"versionString\":\"1.0.0\",\"isForce\":false}")));
        _lobby.Store.SetInt("Id", 7);
        _lobby.Store.SetString("Name", "سارا");
    }

    public void Dispose() => _lobby.Dispose();

    private Answer Status(LoopbackHttpServer.Request request)
    {
        if (Interlocked.Decrement(ref _statusFailures) >= 0) return Answer.Text(500, "");
        // Echoes the id that was asked for: a target ending in ?id=7 yields 7, which the signal
        // then carries. This relies on the id being the query's first and last value.
        var id = request.Target[(request.Target.IndexOf('=') + 1)..];
        return Answer.Text(200,
            $"{{\"id\":{id},\"name\":\"سارا\",\"avatar\":3,\"avatarBorder\":2,\"isAdmin\":0,\"coin\":120,\"dayCup\":1,\"monthCup\":2,\"cup\":33,\"gem\":9,\"banDate\":\"{_banDate}\",\"dailyReward\":\"\",\"win\":0,\"lose\":0}}");
    }

    private int StatusRequests => _lobby.Routes.Count(r => r.StartsWith("GetPlayerStatus"));

    [Fact]
    public void Sign_in_fetches_the_status_and_the_header_shows_it()
    {
        _lobby.LoadMenu();
        Assert.True(_lobby.Shows("LoadingModal"));
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnFetchDataSuccesses 7"), "the status");
        _lobby.Host.Frame(0);

        Assert.Equal(["GetPlayerStatus/GetPlayerStatus?id=7"], _lobby.Routes.Where(r => r != "version" && !r.StartsWith("GetUserProduct")));
        Assert.False(_lobby.Host.Exists("LoadingModal"));
        Assert.Equal("سارا", _lobby.Host.TextOf("PlayerName"));
        // The backend sends 120 and the header shows it in Persian digits, as it does for gems and
        // cups.
        Assert.Equal("۱۲۰", _lobby.Host.TextOf("Coins"));
        Assert.Equal("۹", _lobby.Host.TextOf("Gems"));
        Assert.Equal("۳۳", _lobby.Host.TextOf("Cups"));
        Assert.Equal("asset:avatar/3", _lobby.Host.Get<Picture>("Avatar").Image!.Id);
        Assert.Equal("asset:border/2", _lobby.Host.Get<Picture>("AvatarBorder").Image!.Id);
        Assert.Equal((60, true, true), (_lobby.Display.TargetFrameRate, _lobby.Display.KeepAwake, _lobby.Display.RunInBackground));
        Assert.False(_lobby.Host.Exists("BanModal"));
    }

    [Fact]
    public void A_failed_fetch_offers_try_again()
    {
        _statusFailures = 1;
        _lobby.LoadMenu();
        _lobby.PumpUntil(() => _lobby.Shows("TryAgain"), "the failure state");

        Assert.False(_lobby.Shows("Spinner"));
        Assert.False(_lobby.Shows("Fetching"));
        Assert.True(_lobby.Shows("Failure"));
        Assert.True(_lobby.Host.Press("TryAgain"));
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnFetchDataSuccesses 7"), "the status");
        _lobby.Host.Frame(0);

        // One failed request and one from pressing TryAgain: the status fetch does not retry by
        // itself, unlike the name fetch during sign-in.
        Assert.Equal(2, StatusRequests);
        Assert.False(_lobby.Host.Exists("LoadingModal"));
        Assert.Equal("۱۲۰", _lobby.Host.TextOf("Coins"));
    }

    [Fact]
    public void An_account_change_fetches_the_stored_account_again()
    {
        // Without a name the stored id does not sign in, so no status is fetched until the signal
        // below is fired.
        _lobby.Store.SetString("Name", "");
        _lobby.LoadMenu(); // the account has no name yet: the name dialog, no sign-in on this screen
        _lobby.Settle();
        Assert.Equal(0, StatusRequests);

        // The signal carries no id, so the 7 in the result must come from the store.
        _lobby.Host.App.Signals.Fire(new Project.Scripts.Core.FetchProducts());
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnFetchDataSuccesses 7"), "the status");

        Assert.Equal(1, StatusRequests);
    }

    /// <summary>
    /// The minutes are what is left of the ban: 2 * 24 * 60 + 5 is 2885 minutes, shown as 2 days
    /// and 5 minutes. The zone of 210 minutes is three and a half hours ahead of UTC; a ban end
    /// compared with local time would come out that much shorter.
    /// </summary>
    [Theory]
    [InlineData(2 * 24 * 60 + 5, 0, "2 روز 5 دقیقه ")]
    [InlineData(3 * 60 + 30, 0, "3 ساعت 30 دقیقه ")]
    [InlineData(2 * 24 * 60 + 5, 210, "2 روز 5 دقیقه ")] // a local zone ahead of UTC changes nothing
    public void A_running_ban_opens_the_ban_dialog_with_what_is_left(int minutes, int zoneMinutes, string text)
    {
        _lobby.Time.Zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromMinutes(zoneMinutes), "test", "test");
        // The 20 spare seconds keep the shown minute from dropping by one while the test's clock
        // runs on; seconds themselves are not displayed.
        _banDate = (_lobby.Time.Now.ToUnixTimeSeconds() + minutes * 60 + 20).ToString();
        _lobby.LoadMenu();
        _lobby.PumpUntil(() => _lobby.Host.Exists("BanModal"), "the ban dialog");
        _lobby.Host.Frame(0);

        Assert.Equal(text, _lobby.Host.TextOf("Remaining"));
        // The dialog has no button at all, so it offers the player no way to press it away.
        Assert.Empty(_lobby.Host.Get<Node>("BanModal").FindAll<Button>());
    }

    [Theory]
    [InlineData("-60")]
    [InlineData("soon")]
    public void An_ended_or_unreadable_ban_opens_nothing(string ban)
    {
        // The row "-60" is a marker for a ban that ended a minute ago, worked out here because it
        // depends on the lobby's clock. Other rows are sent as they are.
        _banDate = ban == "-60" ? (_lobby.Time.Now.ToUnixTimeSeconds() - 60).ToString() : ban;
        _lobby.LoadMenu();
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnFetchDataSuccesses 7"), "the status");
        _lobby.Settle();

        Assert.False(_lobby.Host.Exists("BanModal"));
    }
}
