/*
 * Drives the game's BackendApi against a backend that is started anew for each test, since xUnit
 * builds the class and runs InitializeAsync every time. The tests go through Ok, Refused, Done or
 * RefusedPlain, which all end in Call: it hands the client two callbacks and pumps _main until one
 * has run. The order of SignIn calls matters, because the client acts as the account that signed
 * in last. The host is also used directly, to read the SMS codes, add a gift and look up the
 * expected settings.
 */
using System.Diagnostics;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;
using Project.Scripts.Shop;

namespace Mafia.Server.Tests.Backend;

/// <summary>
/// The game's own HTTP client (route texts, encoding, decoding, status codes) against the real backend:
/// every route as the lobby and the match call it, and the refusals the callers tell apart.
/// </summary>
public sealed class ClientContractTests : IAsyncLifetime
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The client is built on this thread manager, and Call pumps it, so a call that is not waited
    /// for there may never report.
    /// </summary>
    private readonly ThreadManager _main = new("game");
    /// <summary>
    /// Owns each client call; it is disposed before the host, so the calls end before their backend
    /// does.
    /// </summary>
    private readonly Lifetime _owner = new();
    private BackendHost _host = null!;
    private BackendApi _api = null!;

    public async Task InitializeAsync()
    {
        _host = await BackendHost.StartAsync();
        // The client keeps the session the code check hands out and proves it on every later call.
        var session = new Session(new MemorySessionStore());
        // The client and the api take the same session object, so both see the account that signed
        // in.
        var http = new Project.Scripts.Http.Http(new HttpConfig(), _main, Path.GetTempPath(), session);
        _api = new BackendApi(http, new ServerConfig(new Uri(_host.Stack.BackendUrl)), session);
    }

    public async Task DisposeAsync()
    {
        _owner.Dispose();
        await _host.DisposeAsync();
    }

    /// <summary>Runs one call and pumps the main thread until it reports: the decoded answer, or the status of a failure.</summary>
    private (T? Value, int? Status) Call<T>(Action<Action<T>, Action<string, int>> call)
    {
        // Both callbacks set done last, so the value or status is in place when the wait ends. A
        // null status means success; on failure the value stays at its default.
        var done = false;
        T? value = default;
        int? status = null;
        call(v => { value = v; done = true; }, (_, code) => { status = code; done = true; });
        Wait.Until(() => done, "a callback: the answer did not decode or never came", Timeout.TotalSeconds, _main.UpdateMain);
        return (value, status);
    }

    /// <summary>
    /// For calls that must succeed: a reported failure shows up as a status that is not null.
    /// </summary>
    private T Ok<T>(Action<Action<T>, Action<string, int>> call)
    {
        var (value, status) = Call(call);
        Assert.Null(status);
        return value!;
    }

    /// <summary>
    /// For calls that must fail. A nullable int boxes to a plain int when it has a value and to
    /// null when it has none, so the type check fails the test if the call succeeded.
    /// </summary>
    private int Refused<T>(Action<Action<T>, Action<string, int>> call)
    {
        var (_, status) = Call(call);
        return Assert.IsType<int>(status);
    }

    /// <summary>
    /// Routes that return no value report through a bare Action. It is wrapped to answer true, so
    /// they can share Call with the others.
    /// </summary>
    private void Done(Action<Action?, Action<string, int>> call) => Ok<bool>((ok, error) => call(() => ok(true), error));

    private int RefusedPlain(Action<Action?, Action<string, int>> call) => Refused<bool>((ok, error) => call(() => ok(true), error));

    /// <summary>
    /// Signs in through the client itself, and on the way checks that a wrong code gives 404
    /// without spoiling the right one, and that the name is empty until it is set. The client acts
    /// as this account afterwards.
    /// </summary>
    private int SignIn(string number, string name)
    {
        Done((ok, error) => _api.SmsRequest(_owner, number, ok, error));
        Assert.Equal(404, Refused<int>((ok, error) => _api.GetSmsOtp(_owner, new Login { number = number, code = WrongCode(number) }, ok, error)));
        var id = Ok<int>((ok, error) => _api.GetSmsOtp(_owner, new Login { number = number, code = _host.LastCode(number) }, ok, error));
        Assert.Equal("", Ok<string>((ok, error) => _api.GetUserName(_owner, id, ok, error)));
        Done((ok, error) => _api.SetName(_owner, new ChangeName { Id = id, Name = name, gemCount = 0, gender = 1, age = 15 }, ok, error));
        Assert.Equal(name, Ok<string>((ok, error) => _api.GetUserName(_owner, id, ok, error)));
        return id;
    }

    /// <summary>
    /// Differs from the code sent in every case: 10000 normally, and 10001 when 10000 is the real
    /// one.
    /// </summary>
    private int WrongCode(string number) => _host.LastCode(number) == 10000 ? 10001 : 10000;

    [Fact]
    public void Sign_in_names_and_the_account_status_read_back_as_the_client_decodes_them()
    {
        var id = SignIn("09120000001", "سارا");

        // SignIn has used up the free first name, so this is a rename and takes the 10 gems
        // subtracted below.
        Done((ok, error) => _api.SetName(_owner, new ChangeName { Id = id, Name = "سارا نو", gemCount = 10 }, ok, error));
        var status = Ok<OwnerUserData>((ok, error) => _api.GetPlayerStatus(_owner, id, ok, error));
        Assert.Equal((id, "سارا نو", _host.Options.Backend.StartingGems - 10, _host.Options.Backend.StartingCoins, "", ""),
            (status.id, status.name, status.gem, status.coin, status.banDate, status.dailyReward));

        var version = Ok<Project.Scripts.Model.Version>((ok, error) => _api.GetVersion(_owner, ok, error));
        Assert.Equal(_host.Options.Backend.ClientVersion, version.versionString);
        Assert.NotEqual(0, RefusedPlain((ok, error) => _api.SmsRequest(_owner, "0912", ok, error)));
    }

    [Fact]
    public void The_shop_routes_change_the_account_and_gift_refusals_carry_the_statuses_the_shop_tells_apart()
    {
        var id = SignIn("09120000002", "آرش");
        // The space and the ampersand have to be escaped by the client, or the code would not
        // reach the backend whole.
        _host.Data.Gifts.Put("NEW YEAR&1", 75, null);

        var avatar = Catalogue.Avatars[7].price;
        // Both offers add their coins, but only the price of the first of this pair is taken off
        // the gems in the sum below.
        var (paid, ad) = (Catalogue.CoinOffers[1], Catalogue.CoinOffers[0]);
        Done((ok, error) => _api.BuyProducts(_owner, new BuyRequest { productId = 7, type = Products.Type.Avatar, user = id, price = avatar }, ok, error));
        // Border 2 is selected without being bought in this test, and still counts among the owned
        // products below.
        Done((ok, error) => _api.SelectAvatarBorder(_owner, new SelectProduct { id = id, product = 2 }, ok, error));
        Done((ok, error) => _api.SelectAvatar(_owner, new SelectProduct { id = id, product = 7 }, ok, error));
        Done((ok, error) => _api.BuyCoin(_owner, new BuyCurrency { id = id, value = paid.value, price = paid.price }, ok, error));
        Done((ok, error) => _api.BuyCoin(_owner, new BuyCurrency { id = id, value = ad.value, price = ad.price }, ok, error));
        Assert.Equal("75", Ok<string>((ok, error) => _api.Gift(_owner, "NEW YEAR&1", id, ok, error)));

        var owned = Ok<List<Products>>((ok, error) => _api.GetUserProduct(_owner, id, ok, error));
        // Sorted by type and then id, so the order in which the backend lists them does not
        // matter.
        Assert.Equal(new[] { (Products.Type.AvatarBorder, 2), (Products.Type.Avatar, 7) }, owned.Select(p => (p.type, p.product_id)).Order());
        var status = Ok<OwnerUserData>((ok, error) => _api.GetPlayerStatus(_owner, id, ok, error));
        Assert.Equal((7, 2, _host.Options.Backend.StartingGems - avatar - paid.price, _host.Options.Backend.StartingCoins + paid.value + ad.value + 75),
            (status.avatar, status.avatarBorder, status.gem, status.coin));

        // The three refusals differ: 409 for a gift this account has already taken, 400 for
        // OLDGIFT, and 404 for an unknown code, here the part of the real one before its
        // ampersand.
        Assert.Equal(409, Refused<string>((ok, error) => _api.Gift(_owner, "NEW YEAR&1", id, ok, error)));
        Assert.Equal(400, Refused<string>((ok, error) => _api.Gift(_owner, "OLDGIFT", id, ok, error)));
        Assert.Equal(404, Refused<string>((ok, error) => _api.Gift(_owner, "NEW YEAR", id, ok, error)));
    }

    [Fact]
    public void Rewards_reports_and_ranks_answer_as_their_callers_read_them()
    {
        // The client proves the account signed in last.
        var other = SignIn("09120000004", "تهمینه");
        var id = SignIn("09120000003", "کاوه");

        Done((ok, error) => _api.DailyReward(_owner, new DailyRewardData { type = "coin", id = id, value = 100 }, ok, error));
        var status = Ok<OwnerUserData>((ok, error) => _api.GetPlayerStatus(_owner, id, ok, error));
        Assert.Equal(_host.Options.Backend.StartingCoins + 100, status.coin);
        // The field is empty for a new account, as the sign-in test shows, and filled once a
        // reward is taken.
        Assert.NotEqual("", status.dailyReward);

        Done((ok, error) => _api.Report(_owner, new ReportData { reporter = id, reported = other, reason = 1 }, ok, error));
        // A second report of the same player by the same account is refused, even with another
        // reason.
        Assert.Equal(400, RefusedPlain((ok, error) => _api.Report(_owner, new ReportData { reporter = id, reported = other, reason = 2 }, ok, error)));

        foreach (var period in new[] { "day", "month", "all" })
        {
            var ranks = Ok<List<UserData>>((ok, error) => _api.GetCupList(_owner, period, ok, error));
            Assert.NotEmpty(ranks);
            Assert.All(ranks, player => Assert.False(string.IsNullOrEmpty(player.name)));
        }
    }

    [Fact]
    public void Rooms_players_and_the_voice_address_answer_as_their_callers_read_them()
    {
        var guest = SignIn("09120000006", "رستم");
        // Asked while the guest is still signed in, so the answer is about the missing room. The
        // same question gets 401 below, once the session is the creator's.
        Assert.Equal(404, Refused<CustomRoomData>((ok, error) => _api.GetCustomRoomByCreator(_owner, guest, ok, error)));
        // The client proves the account signed in last.
        var creator = SignIn("09120000005", "بیژن");

        var key = Ok<string>((ok, error) => _api.CreateCustomRoom(_owner, creator, true, ok, error));
        var room = Ok<CustomRoomData>((ok, error) => _api.GetCustomRoom(_owner, key, ok, error));
        Assert.Equal((creator, key, 1), (room.creator, room.token, room.with_admin));
        // Looking the room up by its creator must give the same record as looking it up by its
        // key.
        Assert.Equal(room, Ok<CustomRoomData>((ok, error) => _api.GetCustomRoomByCreator(_owner, creator, ok, error)));
        Assert.Equal(401, Refused<CustomRoomData>((ok, error) => _api.GetCustomRoomByCreator(_owner, guest, ok, error)));

        Assert.Equal("رستم", Ok<UserData>((ok, error) => _api.GetPlayerById(_owner, guest, ok, error)).name);
        var players = Ok<List<UserData>>((ok, error) => _api.GetPlayersById(_owner, [guest, creator, guest], ok, error));
        Assert.Equal(new[] { guest, creator, guest }, players.Select(p => p.id));

        // The host starts the backend service alone, so the voice address is checked against the
        // options and nothing connects to it.
        var voice = Ok<MurmexAddress>((ok, error) => _api.GetMurmexAddress(_owner, ok, error));
        Assert.Equal((_host.Options.Address.ToString(), _host.Options.VoiceTcpPort), (voice.tcp.address, voice.tcp.port));
        Assert.Equal((_host.Options.Address.ToString(), _host.Options.VoiceUdpPort), (voice.udp.address, voice.udp.port));
    }
}
