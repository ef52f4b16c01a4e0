/*
 * Tests the backend's account routes over HTTP: first names and renames, the status record, player
 * lookups and the refusal of bad input. Each test starts its own BackendHost, sends requests
 * through it and compares the answers with the settings, the seeded accounts or the stored data.
 * SignInAsync creates an account and leaves its session on later requests, so the last account
 * signed in is the one acting until ActAs changes it. Tests that read the status of seeded
 * accounts, which nobody can sign in as, start the host with auth off.
 */
using System.Net;
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Backend;

public class AccountTests
{
    [EngineFact]
    public async Task The_first_name_is_free_and_keeps_gender_age_and_the_gender_s_picture()
    {
        await using var host = await BackendHost.StartAsync();
        var woman = await host.SignInAsync("09120000001", name: null);
        var man = await host.SignInAsync("09120000002", name: null);

        // Signing the man in left his session on the host's requests, so each name change first
        // switches to the account it names.
        host.ActAs(woman);
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("SetName", new ChangeName { Id = woman, Name = "  سارا  ", gemCount = 0, gender = 1, age = 15 })).Status);
        host.ActAs(man);
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("SetName", new ChangeName { Id = man, Name = "علی", gemCount = 0, gender = 0, age = 30 })).Status);
        host.ActAs(woman);

        // The name was sent with two spaces on either side and reads back without them.
        Assert.Equal((HttpStatusCode.OK, "سارا"), await host.GetAsync($"GetUserName?id={woman}"));
        var account = host.Data.Accounts.Find(woman)!;
        // Gender 1 gives avatar 1 and, for the man below, gender 0 gives avatar 0. The gems still
        // equal the starting amount, which shows the first name cost nothing.
        Assert.Equal((1, 15, host.Options.Backend.StartingGems, 1), (account.Gender, account.Age, account.Gems, account.Avatar));
        Assert.Equal(0, host.Data.Accounts.Find(man)!.Avatar);
    }

    /// <summary>
    /// The last three rows carry a good name, so the age or the gender alone causes the refusal.
    /// Age 14 is refused here while the test above is accepted with 15, which puts the lower limit
    /// between them.
    /// </summary>
    [EngineTheory]
    [InlineData("", 0, 20, HttpStatusCode.BadRequest)]
    [InlineData("   ", 0, 20, HttpStatusCode.BadRequest)]
    [InlineData("نامی که بسیار بسیار طولانی است", 0, 20, HttpStatusCode.BadRequest)]
    [InlineData("a\u0007b", 0, 20, HttpStatusCode.BadRequest)]
    [InlineData("\u200B\u200B", 0, 20, HttpStatusCode.BadRequest)] // nothing visible: zero-width spaces
    [InlineData("\uFEFF \u202E\u2066", 0, 20, HttpStatusCode.BadRequest)] // a byte-order mark and direction controls
    [InlineData("\u200C\u3164", 0, 20, HttpStatusCode.BadRequest)] // a lone non-joiner and a blank filler letter
    [InlineData("\U000E0041\U000E0042", 0, 20, HttpStatusCode.BadRequest)] // tag characters
    [InlineData("\u034F\u17B4\u180B\uFE0F\U0001BCA0", 0, 20, HttpStatusCode.BadRequest)] // invisible marks and a shorthand format control
    [InlineData("\u0651", 0, 20, HttpStatusCode.BadRequest)] // a lone combining mark
    [InlineData("سارا", 0, 14, HttpStatusCode.BadRequest)]
    [InlineData("سارا", 0, 500, HttpStatusCode.BadRequest)]
    [InlineData("سارا", 2, 20, HttpStatusCode.BadRequest)]
    public async Task A_bad_first_name_is_refused_and_changes_nothing(string name, int gender, int age, HttpStatusCode expected)
    {
        await using var host = await BackendHost.StartAsync();
        var id = await host.SignInAsync("09120000001", name: null);

        Assert.Equal(expected, (await host.PostAsync("SetName", new ChangeName { Id = id, Name = name, gender = gender, age = age })).Status);
        // An account that has no name yet answers OK with an empty body, so this shows the refused
        // name was not stored.
        Assert.Equal((HttpStatusCode.OK, ""), await host.GetAsync($"GetUserName?id={id}"));
    }

    /// <summary>
    /// Here the request succeeds and only the stored text differs from the one sent. In the third
    /// row three non-joiners are sent: the two at the ends go and the one between letters stays.
    /// </summary>
    [EngineTheory]
    [InlineData("\u202Eسارا", "سارا")] // a direction override would turn the text after the name around
    [InlineData("سا\u200Bرا\uFEFF", "سارا")]
    [InlineData("\u200Cمی\u200Cخواهم\u200C", "می\u200Cخواهم")] // the non-joiner inside the word is spelling
    [InlineData("\u2067علی\u2069 ", "علی")]
    [InlineData("سا\u034Fرا\U000E0041\uFE0F", "سارا")]
    [InlineData("\u0651علی", "علی")] // a mark on nothing
    [InlineData("بّّّّّّّّّّّّّّّّّّّّّّّ", "بّّّ")] // 23 shaddas on one letter: three stay
    public async Task Invisible_characters_are_taken_out_of_a_name_and_a_non_joiner_stays_inside_a_word(string sent, string stored)
    {
        await using var host = await BackendHost.StartAsync();
        var id = await host.SignInAsync("09120000001", name: null);

        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("SetName", new ChangeName { Id = id, Name = sent, gender = 0, age = 20 })).Status);
        Assert.Equal((HttpStatusCode.OK, stored), await host.GetAsync($"GetUserName?id={id}"));
    }

    /// <summary>
    /// The columns are the gems owned, the price the client offers, the answer, and the name and
    /// gems afterwards. With 10 gems and an offer of 10 the rename leaves 0; with 9 it is refused
    /// as unpaid and 9 remain. An offer of 0 or 1 is a bad request even with 50 gems, so a client
    /// can't choose a lower price.
    /// </summary>
    [EngineTheory]
    [InlineData(10, 10, HttpStatusCode.OK, "نو", 0)]
    [InlineData(9, 10, HttpStatusCode.PaymentRequired, "بازیکن", 9)]
    [InlineData(50, 0, HttpStatusCode.BadRequest, "بازیکن", 50)]
    [InlineData(50, 1, HttpStatusCode.BadRequest, "بازیکن", 50)]
    public async Task A_rename_costs_ten_gems(int gems, int gemCount, HttpStatusCode expected, string nameAfter, int gemsAfter)
    {
        await using var host = await BackendHost.StartAsync(s => s with { StartingGems = gems });
        // The sign-in already gives the account its free first name, so the change below counts as
        // a rename.
        var id = await host.SignInAsync("09120000001");

        Assert.Equal(expected, (await host.PostAsync("SetName", new ChangeName { Id = id, Name = "نو", gemCount = gemCount })).Status);

        var status = await host.StatusAsync(id);
        Assert.Equal((nameAfter, gemsAfter), (status.name, status.gem));
    }

    [EngineTheory]
    [InlineData(2)]
    [InlineData(5)]
    public async Task A_rename_sent_several_times_at_once_is_charged_once(int copies)
    {
        await using var host = await BackendHost.StartAsync();
        var id = await host.SignInAsync("09120000001", name: "بازیکن");

        // WhenAll enumerates the requests and so starts every copy before waiting for any answer,
        // which lets them overlap at the backend.
        var answers = await Task.WhenAll(Enumerable.Range(0, copies).Select(_ =>
            host.PostAsync("SetName", new ChangeName { Id = id, Name = "نو", gemCount = host.Options.Backend.RenameGems })));

        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
        // Every copy was answered OK, yet the gems are down by one RenameGems, whether two or five
        // were sent.
        Assert.Equal(host.Options.Backend.StartingGems - host.Options.Backend.RenameGems, (await host.StatusAsync(id)).gem);
        Assert.Equal("نو", host.Data.Accounts.Find(id)!.Name);
    }

    [EngineFact]
    public async Task Sending_the_same_name_again_changes_and_charges_nothing()
    {
        await using var host = await BackendHost.StartAsync();
        var id = await host.SignInAsync("09120000001", name: "بازیکن");

        // An offer of 0 is refused for a new name, as the rename rows show, but accepted here
        // because the name is the one already stored.
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("SetName", new ChangeName { Id = id, Name = "بازیکن", gemCount = 0 })).Status);
        Assert.Equal(host.Options.Backend.StartingGems, (await host.StatusAsync(id)).gem);
    }

    [EngineFact]
    public async Task The_game_masters_of_the_settings_are_flagged_in_their_status()
    {
        // Only id 2 is in the set, so the flags of accounts 1, 2 and 3 read 0, 1, 0.
        await using var host = await BackendHost.StartAsync(s => s with { GameMasters = new HashSet<int> { 2 } }, auth: false);

        Assert.Equal((0, 1, 0), ((await host.StatusAsync(1)).isAdmin, (await host.StatusAsync(2)).isAdmin, (await host.StatusAsync(3)).isAdmin));
    }

    [EngineFact]
    public async Task The_status_carries_the_whole_account_and_an_active_ban()
    {
        // Bans are measured against the host's manual clock, which begins at Start: account 1's
        // ends two days later and is active, account 2's ended a day earlier.
        var banEnd = BackendHost.Start.AddDays(2);
        await using var host = await BackendHost.StartAsync(s => s with { Bans = new Dictionary<int, DateTimeOffset?> { [1] = banEnd, [2] = BackendHost.Start.AddDays(-1) } }, auth: false);
        // These changes go straight to the stored data, so each expected value below is the seeded
        // one plus a known step.
        host.Data.Accounts.AddCups(1, 5);
        host.Data.Accounts.RecordResult(1, won: true);
        host.Data.Accounts.SetAdmin(1, true);
        var seeded = host.Options.Backend.Seed.Accounts[0];

        var status = await host.StatusAsync(1);

        // Five cups raise the day, month and total counts alike, and the win adds one to the
        // seeded wins. The ban end travels as Unix seconds in text.
        Assert.Equal(
            new OwnerUserData
            {
                id = 1, name = seeded.Name, avatar = seeded.Avatar, avatarBorder = seeded.AvatarBorder, isAdmin = 1,
                coin = host.Options.Backend.StartingCoins, gem = host.Options.Backend.StartingGems,
                dayCup = seeded.DayCups + 5, monthCup = seeded.MonthCups + 5, cup = seeded.Cups + 5,
                banDate = banEnd.ToUnixTimeSeconds().ToString(), dailyReward = "", win = seeded.Wins + 1, lose = seeded.Losses,
            },
            status);
        // A ban that has run out is sent as an empty date, the same as no ban.
        Assert.Equal("", (await host.StatusAsync(2)).banDate);
    }

    [EngineFact]
    public async Task Players_come_back_in_the_order_asked()
    {
        await using var host = await BackendHost.StartAsync();

        // Id 3 is asked for twice and must come back twice, in its places. Nobody has signed in
        // although auth is on, so the player lookups answer without a session.
        var (status, body) = await host.GetAsync("GetPlayersById?ids=3&ids=1&ids=3&");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(new[] { 3, 1, 3 }, WireJson.Decode<List<UserData>>(body).Select(p => p.id));

        // Seeded ids start at 1 and the list at 0, so id 2 is Accounts[1].
        var one = WireJson.Decode<UserData>((await host.GetAsync("GetPlayerById?id=2")).Body);
        Assert.Equal((2, host.Options.Backend.Seed.Accounts[1].Name), (one.id, one.name));
    }

    /// <summary>
    /// A well-formed id that no account has gives 404; one that is missing or not a number gives
    /// 400. A single unknown id fails the whole list, even beside a known one.
    /// </summary>
    [EngineTheory]
    [InlineData("GetUserName?id=999", HttpStatusCode.NotFound)]
    [InlineData("GetUserName?id=abc", HttpStatusCode.BadRequest)]
    [InlineData("GetUserName", HttpStatusCode.BadRequest)]
    [InlineData("GetPlayerStatus/GetPlayerStatus?id=999", HttpStatusCode.NotFound)]
    [InlineData("GetPlayerById?id=999", HttpStatusCode.NotFound)]
    [InlineData("GetPlayersById?ids=1&ids=999&", HttpStatusCode.NotFound)]
    [InlineData("GetPlayersById?", HttpStatusCode.BadRequest)]
    [InlineData("GetPlayersById?ids=x&", HttpStatusCode.BadRequest)]
    public async Task Unknown_or_malformed_ids_are_refused(string route, HttpStatusCode expected)
    {
        await using var host = await BackendHost.StartAsync(auth: false);
        Assert.Equal(expected, (await host.GetAsync(route)).Status);
    }

    [EngineTheory]
    [InlineData("{\"Id\":1,\"Name\":5}")]
    [InlineData("[1,2]")]
    [InlineData("{")]
    public async Task A_malformed_name_change_is_refused(string body)
    {
        await using var host = await BackendHost.StartAsync();
        // The request carries no session though auth is on, and still gets 400: the body is
        // refused before the session counts.
        Assert.Equal(HttpStatusCode.BadRequest, (await host.PostAsync("SetName", body)).Status);
        Assert.Equal(host.Options.Backend.Seed.Accounts[0].Name, host.Data.Accounts.Find(1)!.Name);
    }
}
