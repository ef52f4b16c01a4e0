/*
 * Drives sign-in by phone number over HTTP: SMSRequestApi issues a code for a number, and
 * GetSmsOtp takes the number with that code. Each test starts its own BackendHost, reads the last
 * code sent with LastCode, and moves host.Time forward instead of waiting. The status tells the
 * refusals apart: 400 for malformed input, 404 for a wrong code, 410 for a code that is spent or
 * expired, and 429 for too many requests. Some tests also look past HTTP, into the sms_codes table
 * and the log.
 */
using System.Net;
using Mafia.Server.Backend.SignIn;
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Backend;

public class SignInTests
{
    private const string Number = "09123456789";

    /// <summary>
    /// The numbers are already percent-encoded because the test appends them to the query as they
    /// stand: %2B arrives as a plus sign and %20 as a space. The case with the space is 4 + 1 + 6 =
    /// 11 characters, so a check of length alone would accept it. The Persian case has eleven
    /// digits too, so a check for any Unicode digit would accept that one.
    /// </summary>
    [EngineTheory]
    [InlineData("09123456789", HttpStatusCode.OK)]
    [InlineData("9123456789", HttpStatusCode.BadRequest)]
    [InlineData("%2B989123456789", HttpStatusCode.BadRequest)]
    [InlineData("0912345678", HttpStatusCode.BadRequest)]
    [InlineData("091234567890", HttpStatusCode.BadRequest)]
    [InlineData("0912%20345678", HttpStatusCode.BadRequest)]
    [InlineData("09123456789%0A", HttpStatusCode.BadRequest)] // a line break after it would be a second account for the same phone
    [InlineData("%DB%B0%DB%B9%DB%B1%DB%B2%DB%B3%DB%B4%DB%B5%DB%B6%DB%B7%DB%B8%DB%B9", HttpStatusCode.BadRequest)] // Persian digits
    [InlineData("", HttpStatusCode.BadRequest)]
    public async Task A_code_is_sent_only_to_a_well_formed_number(string number, HttpStatusCode expected)
    {
        await using var host = await BackendHost.StartAsync();
        var (status, _) = await host.GetAsync("SMSRequestApi?number=" + number);
        Assert.Equal(expected, status);
    }

    /// <summary>
    /// Signing in with a known number must find the account again, not create another, while a
    /// different number must give a different id.
    /// </summary>
    [EngineFact]
    public async Task The_right_code_answers_the_same_account_every_time_with_the_starting_balances()
    {
        await using var host = await BackendHost.StartAsync();
        var first = await host.SignInAsync(Number, name: null);
        var again = await host.SignInAsync(Number, name: null);

        Assert.Equal(first, again);
        Assert.NotEqual(first, await host.SignInAsync("09350000000", name: null));
        // The latest sign-in was for the other number, so the host is told to act as the first
        // account before that account's status is read.
        host.ActAs(first);
        var status = await host.StatusAsync(first);
        Assert.Equal((host.Options.Backend.StartingCoins, host.Options.Backend.StartingGems, ""), (status.coin, status.gem, status.name));
        // An account without a name is answered with OK and an empty body, not with an error.
        Assert.Equal((HttpStatusCode.OK, ""), await host.GetAsync($"GetUserName?id={first}"));
    }

    [EngineFact]
    public async Task Each_request_gets_a_fresh_code_and_only_the_latest_counts()
    {
        await using var host = await BackendHost.StartAsync();
        int old;
        do
        {
            await host.GetAsync("SMSRequestApi?number=" + Number);
            old = host.LastCode(Number);
            await host.GetAsync("SMSRequestApi?number=" + Number);
        } while (host.LastCode(Number) == old);

        // The old code goes first: it is answered 404 as a wrong try, and the next line shows that
        // this try did not spend the latest code.
        Assert.Equal(HttpStatusCode.NotFound, (await host.PostAsync("GetSmsOtp/GetSmsOtp", new Login { number = Number, code = old })).Status);
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("GetSmsOtp/GetSmsOtp", new Login { number = Number, code = host.LastCode(Number) })).Status);
        // A used code is gone: only a new one can sign in.
        Assert.Equal(HttpStatusCode.Gone, (await host.PostAsync("GetSmsOtp/GetSmsOtp", new Login { number = Number, code = host.LastCode(Number) })).Status);
    }

    /// <summary>
    /// Five wrong tries are the limit. With 4 the right code comes as the fifth try and passes;
    /// with 5 it comes as the sixth and is refused. The last case waits 301 seconds, one more than
    /// 5 * 60, with no wrong tries, so only age can refuse it.
    /// </summary>
    [EngineTheory]
    [InlineData(0, 4, HttpStatusCode.OK)] // four wrong tries, then the right code still works
    [InlineData(0, 5, HttpStatusCode.Gone)] // the sixth try is refused even with the right code
    [InlineData(301, 0, HttpStatusCode.Gone)] // expired after five minutes
    public async Task A_code_expires_and_allows_a_few_attempts(int secondsLater, int wrongTries, HttpStatusCode expected)
    {
        await using var host = await BackendHost.StartAsync();
        await host.GetAsync("SMSRequestApi?number=" + Number);
        var code = host.LastCode(Number);
        // Adding one gives a code that surely differs from the right one. Each wrong try gets 404,
        // the fifth included, so the limit shows only on the try after it.
        for (var i = 0; i < wrongTries; i++)
            Assert.Equal(HttpStatusCode.NotFound, (await host.PostAsync("GetSmsOtp/GetSmsOtp", new Login { number = Number, code = code + 1 })).Status);
        host.Time.Advance(TimeSpan.FromSeconds(secondsLater));

        Assert.Equal(expected, (await host.PostAsync("GetSmsOtp/GetSmsOtp", new Login { number = Number, code = code })).Status);
        // In the OK case the code has just been used and there is nothing more to check. The steps
        // below are for the refused cases.
        if (expected != HttpStatusCode.Gone) return;
        // Spent stays spent, however often it is retyped; a new code signs in.
        Assert.Equal(HttpStatusCode.Gone, (await host.PostAsync("GetSmsOtp/GetSmsOtp", new Login { number = Number, code = code })).Status);
        // This is the number's second request, so the limit of three per quarter hour does not get
        // in the way.
        await host.GetAsync("SMSRequestApi?number=" + Number);
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("GetSmsOtp/GetSmsOtp", new Login { number = Number, code = host.LastCode(Number) })).Status);
    }

    [EngineFact]
    public async Task A_number_may_ask_for_three_codes_per_quarter_hour()
    {
        await using var host = await BackendHost.StartAsync();
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await host.GetAsync("SMSRequestApi?number=" + Number)).Status);
        var lastSent = host.LastCode(Number);

        // The fourth request inside the window is refused. The next line shows that the limit is
        // counted per number, since another number still gets its code at the same moment.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await host.GetAsync("SMSRequestApi?number=" + Number)).Status);
        Assert.Equal(HttpStatusCode.OK, (await host.GetAsync("SMSRequestApi?number=09120000000")).Status);
        // The refused request sent nothing and left the last code valid.
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("GetSmsOtp/GetSmsOtp", new Login { number = Number, code = lastSent })).Status);

        // Moving the clock by exactly fifteen minutes is enough: the window is over at its end,
        // not one second later.
        host.Time.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(HttpStatusCode.OK, (await host.GetAsync("SMSRequestApi?number=" + Number)).Status);
    }

    [EngineFact]
    public async Task Codes_of_numbers_that_never_finish_expire_and_one_address_asks_for_a_few_numbers_only()
    {
        // The limit per address is lowered to 4, and each request below uses a different number,
        // so the limit per number is never what refuses.
        await using var host = await BackendHost.StartAsync(settings => settings with { SignIn = settings.SignIn with { RequestsPerAddress = 4 } });
        for (var i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.OK, (await host.GetAsync($"SMSRequestApi?number=0912000000{i}")).Status);

        Assert.Equal(HttpStatusCode.TooManyRequests, (await host.GetAsync("SMSRequestApi?number=09120000009")).Status);
        // Four rows, not five: the refused request stored no code.
        Assert.Equal(4, PendingCodes(host));

        host.Time.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(HttpStatusCode.OK, (await host.GetAsync("SMSRequestApi?number=09120000009")).Status);
        // The four old codes were never used, yet only the new row is left. Expired rows are
        // therefore deleted, not just ignored, and abandoned numbers do not pile up.
        Assert.Equal(1, PendingCodes(host));
    }

    /// <summary>
    /// Counts the rows in the table itself, so expired codes that were still stored would be
    /// counted too.
    /// </summary>
    private static long PendingCodes(BackendHost host) => host.Count("SELECT COUNT(*) FROM sms_codes");

    /// <summary>
    /// Besides text that is not JSON, the bodies have the wrong JSON type for the number, then for
    /// the code, then a number that is too short, and last a number followed by a line break.
    /// </summary>
    [EngineTheory]
    [InlineData("not json")]
    [InlineData("{\"number\":9123456789,\"code\":1}")]
    [InlineData("{\"number\":\"09123456789\",\"code\":\"12345\"}")]
    [InlineData("{\"number\":\"0912\",\"code\":12345}")]
    [InlineData("{\"number\":\"09123456789\\n\",\"code\":12345}")]
    public async Task A_malformed_code_check_is_refused(string body)
    {
        await using var host = await BackendHost.StartAsync();
        // With a code pending for the number, the 400 below has to come from the body and not from
        // a missing code.
        await host.GetAsync("SMSRequestApi?number=" + Number);
        Assert.Equal(HttpStatusCode.BadRequest, (await host.PostAsync("GetSmsOtp/GetSmsOtp", body)).Status);
    }

    [EngineFact]
    public async Task Codes_are_kept_only_as_salted_hashes_and_the_sink_logs_them()
    {
        var logged = new List<string>();
        // The sink is added before the request so that it catches the line with the code. It locks
        // the list because lines may be logged from server threads.
        using var sink = Project.Scripts.Core.Log.AddSink((_, line) => { lock (logged) logged.Add(line); });
        await using var host = await BackendHost.StartAsync();
        await host.GetAsync("SMSRequestApi?number=" + Number);
        var code = host.LastCode(Number).ToString();

        lock (logged) Assert.Contains(logged, line => line.Contains(Number) && line.Contains(code));
        using var connection = host.Data.Database.Open();
        using var command = connection.Command("SELECT * FROM sms_codes");
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        // Goes through all the columns instead of a named one, so a plain code is found wherever
        // it is stored.
        for (var column = 0; column < reader.FieldCount; column++)
        {
            // Latin1 turns each byte into one character, so the code's digits would show up
            // anywhere inside a blob. Other values are compared whole, as culture-independent
            // text, which also catches a code stored as an integer.
            if (reader.GetValue(column) is byte[] bytes) Assert.DoesNotContain(code, System.Text.Encoding.Latin1.GetString(bytes));
            else Assert.NotEqual(code, Convert.ToString(reader.GetValue(column), System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
