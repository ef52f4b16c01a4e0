/*
 * Drives the lobby's sign-in dialogs, from phone number through code to name, against a scripted
 * backend, and checks the requests, toasts, stored account and signals that result. The backend's
 * answers read the private fields at the moment a request arrives, so a test sets those fields
 * before the step that triggers the request. ReachCodeDialog and ReachNameDialog walk through the
 * earlier dialogs, leaving their requests in the recorded routes. The last tests start from a
 * stored id instead and show where sign-in resumes. xUnit builds a new instance for each test, so
 * neither the fields nor the lobby carry over.
 */
using Project.Scripts.Http;
using System.Text.Json;
using Client.Tests.Net;
using Mafia.Ui;
using Project.Scripts.Login;
using Answer = Mafia.Testing.LoopbackHttpServer.Answer;

namespace Client.Tests.Lobby;

public sealed class SignInTests : IDisposable
{
    private const string Connection = "مشکل در اتصال به اینترنت . دوباره امتحان کنید";
    /// <summary>
    /// Status of the code check's answer. Anything but 200 is sent with the body "no" in place of
    /// _codeAnswer.
    /// </summary>
    private int _codeStatus = 200;
    /// <summary>
    /// Body of a successful code check, which the client reads as the account id: "42" makes it
    /// fetch the name of account 42 next.
    /// </summary>
    private string _codeAnswer = "42";
    /// <summary>
    /// An empty name stands for an account that has none, so the name dialog opens; any other value
    /// lets the account sign in without it.
    /// </summary>
    private string _userName = "";
    /// <summary>
    /// How many of the next name fetches fail with 500. Each request takes one off: 2 fails the
    /// first two and lets the third through, while 0 drops to -1 and succeeds at once.
    /// </summary>
    private int _userNameFailures;
    private readonly LobbyHost _lobby;

    /// <summary>
    /// The id 0 and the empty number only serve to name a route: a script registered with
    /// GetUserName(0) also answers GetUserName?id=42. The lambdas run per request, which is why a
    /// test can still change the fields after construction.
    /// </summary>
    public SignInTests() => _lobby = new LobbyHost(new ScriptedBackend()
        .On(Routes.SmsRequest(""), 200, "")
        .On(Routes.GetSmsOtp, _ => Answer.Text(_codeStatus, _codeStatus == 200 ? _codeAnswer : "no"))
        .On(Routes.GetUserName(0), _ => Interlocked.Decrement(ref _userNameFailures) >= 0 ? Answer.Text(500, "") : Answer.Text(200, _userName))
        .On(Routes.SetName, 200, "")
        .On(Routes.Version, 200, "{\"versionString\":\"1.0.0\",\"isForce\":false}"));

    public void Dispose() => _lobby.Dispose();

    /// <summary>
    /// The recorded requests in order, less the version, status and product fetches that go on
    /// beside sign-in, so a test can compare the exact sequence of sign-in steps.
    /// </summary>
    private IEnumerable<string> SignInRoutes => _lobby.Routes.Where(r => r != "version" && !r.StartsWith("GetPlayerStatus") && !r.StartsWith("GetUserProduct"));

    /// <summary>
    /// Puts the text in without a change notification, so what is tested is the check made when the
    /// control is pressed, not any handling during typing.
    /// </summary>
    private void SendNumber(string number)
    {
        _lobby.Host.Get<InputField>("Number").SetTextWithoutNotify(number);
        _lobby.Host.Press("SendNumber");
    }

    /// <summary>
    /// Sends a real SMS request, so tests that count SMSRequestApi must include this one. The
    /// pumping is needed because the answer has to come back before the code dialog can open.
    /// </summary>
    private void ReachCodeDialog()
    {
        _lobby.LoadMenu();
        SendNumber("09121234567");
        _lobby.PumpUntil(() => _lobby.Host.Exists("EnterOtp"), "the code dialog");
    }

    /// <summary>
    /// Relies on the default answers: status 200, a numeric id and an empty name. With _userName
    /// set the account would sign in directly and the wait for the name dialog would fail.
    /// </summary>
    private void ReachNameDialog()
    {
        ReachCodeDialog();
        _lobby.Host.TypeInto("Code", "12345");
        _lobby.Host.Press("SendCode");
        _lobby.PumpUntil(() => _lobby.Host.Exists("EnterNameModal"), "the name dialog");
    }

    [Fact]
    public void A_fresh_install_asks_for_the_number_and_starts_the_ad_network()
    {
        _lobby.LoadMenu();

        Assert.True(_lobby.Shows("EnterNumber"));
        // Comparing the whole list also proves that the network was initialized once, not merely
        // with this value.
        Assert.Equal([new string('k', 70)], _lobby.Ads.Initialized);
        Assert.Empty(_lobby.Signals);
    }

    [Theory]
    [InlineData("9121234567")]
    [InlineData("+989121234567")]
    [InlineData("0912123456")]
    [InlineData("091212345678")]
    [InlineData("0912 123456")]
    public void Wrong_numbers_are_refused_without_a_request(string number)
    {
        _lobby.LoadMenu();

        SendNumber(number);
        // The last assertion is about something that must not happen, so a request sent by mistake
        // needs time to show up first.
        _lobby.Settle();

        Assert.True(_lobby.ShowsToast("لطفا شماره را به درستی وارد کنید."));
        Assert.True(_lobby.Host.Get<Button>("SendNumber").Interactable);
        Assert.True(_lobby.Shows("EnterNumber"));
        Assert.DoesNotContain(_lobby.Routes, r => r.StartsWith("SMSRequestApi"));
    }

    /// <summary>
    /// PhoneNumber.IsValid refuses Persian digits, so the dialog has to convert them before it
    /// applies that rule; without the conversion this number would end in the toast for wrong
    /// numbers.
    /// </summary>
    [Fact]
    public void A_number_typed_in_persian_digits_is_sent_in_ascii()
    {
        _lobby.LoadMenu();

        SendNumber("۰۹۱۲۱۲۳۴۵۶۷");
        _lobby.PumpUntil(() => _lobby.Host.Exists("EnterOtp"), "the code dialog");

        Assert.Contains("SMSRequestApi?number=09121234567", _lobby.Routes);
        Assert.False(_lobby.Host.Exists("EnterNumber"));
    }

    /// <summary>
    /// 404 and 410 each have a toast of their own, while 500 falls to the connection toast. After
    /// each of them the player must be able to try again in the same dialog.
    /// </summary>
    [Theory]
    [InlineData(404, "کد ورد شده اشتباه است")]
    [InlineData(410, SignInToasts.CodeSpent)]
    [InlineData(500, Connection)]
    public void A_refused_code_keeps_the_dialog_and_its_send_control(int status, string toast)
    {
        _codeStatus = status;
        ReachCodeDialog();

        _lobby.Host.TypeInto("Code", "11111");
        Assert.True(_lobby.Host.Press("SendCode"));
        // Checked before any frame is pumped: the control is off while the request is under way,
        // so a second press cannot send the code twice, and the answer turns it on again.
        Assert.False(_lobby.Host.Get<Button>("SendCode").Interactable);
        _lobby.PumpUntil(() => _lobby.ShowsToast(toast), "the toast");

        Assert.True(_lobby.Host.Get<Button>("SendCode").Interactable);
        Assert.True(_lobby.Shows("EnterOtp"));
        var check = _lobby.Backend.Requests.Single(r => r.Target == "/GetSmsOtp/GetSmsOtp");
        // The number travels as a string, which keeps its leading 0, while the code travels as a
        // JSON number. Single also proves that the code was sent once.
        Assert.Equal("{\"number\":\"09121234567\",\"code\":11111}", check.BodyText);
        // The -1 is the default passed here, so getting it back means that no id was stored.
        Assert.Equal(-1, _lobby.Store.GetInt("Id", -1));
    }

    [Fact]
    public void Back_from_the_code_dialog_reopens_the_number_dialog_with_the_number_and_asks_for_a_fresh_code()
    {
        ReachCodeDialog();

        Assert.True(_lobby.Host.Press("Back"));
        _lobby.Host.Frame();
        Assert.False(_lobby.Host.Exists("EnterOtp"));
        Assert.Equal("09121234567", _lobby.Host.Get<InputField>("Number").Text);

        Assert.True(_lobby.Host.Press("SendNumber"));
        _lobby.PumpUntil(() => _lobby.Host.Exists("EnterOtp"), "the code dialog again");
        // One request comes from ReachCodeDialog and one from the second press, so going back does
        // not reuse the code sent earlier.
        Assert.Equal(2, _lobby.Routes.Count(r => r == "SMSRequestApi?number=09121234567"));
    }

    /// <summary>
    /// The status is 200 here, so success is not judged by status alone: a body that does not parse
    /// as an id is treated like a failed connection, with nothing stored and no name fetched.
    /// </summary>
    [Fact]
    public void An_account_id_that_is_not_a_number_shows_the_connection_toast_and_gives_the_control_back()
    {
        _codeAnswer = "not an id";
        ReachCodeDialog();

        _lobby.Host.TypeInto("Code", "12345");
        _lobby.Host.Press("SendCode");
        _lobby.PumpUntil(() => _lobby.ShowsToast(Connection), "the connection toast");

        Assert.True(_lobby.Shows("EnterOtp"));
        Assert.True(_lobby.Host.Get<Button>("SendCode").Interactable);
        Assert.Equal(-1, _lobby.Store.GetInt("Id", -1));
        Assert.DoesNotContain(_lobby.Routes, r => r.StartsWith("GetUserName"));
    }

    [Fact]
    public void A_code_that_is_not_a_number_is_not_sent()
    {
        ReachCodeDialog();

        // Set directly rather than typed, so the letter is sure to be in the field when the
        // control is pressed.
        _lobby.Host.Get<InputField>("Code").SetTextWithoutNotify("12a");
        _lobby.Host.Press("SendCode");
        _lobby.Settle();

        Assert.True(_lobby.Host.Get<Button>("SendCode").Interactable);
        Assert.DoesNotContain("GetSmsOtp/GetSmsOtp", _lobby.Routes);
    }

    [Fact]
    public void An_account_with_a_name_signs_in_after_the_code()
    {
        _userName = "سارا";
        // Two failures followed by a success account for the three fetches counted at the end.
        _userNameFailures = 2;
        ReachCodeDialog();

        _lobby.Host.TypeInto("Code", "12345");
        _lobby.Host.Press("SendCode");
        _lobby.PumpUntil(() => _lobby.Routes.Contains("GetUserName?id=42"), "the first name fetch");
        _lobby.Settle();
        // A failed fetch waits before it asks again, rather than asking once per frame.
        Assert.Single(_lobby.Routes, r => r == "GetUserName?id=42");
        // Each poll runs the host for the longest retry delay, so whatever wait holds back the
        // next fetch is over within one pass.
        _lobby.PumpUntil(() => { _lobby.Host.Run(Project.Scripts.Core.Retry.LongestDelay); return _lobby.Signals.Contains("OnLoginSuccess 42"); }, "the sign-in");

        Assert.Equal(42, _lobby.Preferences.Id);
        Assert.Equal("سارا", _lobby.Preferences.Name);
        Assert.False(_lobby.Host.Exists("EnterOtp"));
        Assert.False(_lobby.Host.Exists("EnterNameModal"));
        Assert.Equal(3, _lobby.Routes.Count(r => r == "GetUserName?id=42"));
        // The two failed fetches must not add login events of their own.
        Assert.Single(_lobby.Analytics.Events, e => e == "login method=OTP");
    }

    /// <summary>
    /// Tests both sides of the limit: 14 gives the toast, sends nothing and keeps the dialog, while
    /// 15 turns all three outcomes round.
    /// </summary>
    [Theory]
    [InlineData("14", false)]
    [InlineData("15", true)]
    public void The_name_dialog_turns_away_players_under_fifteen(string age, bool accepted)
    {
        ReachNameDialog();

        _lobby.Host.TypeInto("Name", "رضا");
        _lobby.Host.TypeInto("Age", age);
        _lobby.Host.Press("SendName");
        // An accepted name waits for the backend's answer; a refused one has nothing to wait for.
        if (accepted) _lobby.PumpUntil(() => !_lobby.Host.Exists("EnterNameModal"), "the name to be taken");
        else _lobby.Settle();

        Assert.Equal(!accepted, _lobby.ShowsToast("بازی برای افراد زیر 15 سال مجاز نمیباشد"));
        Assert.Equal(accepted, _lobby.Routes.Contains("SetName"));
        Assert.Equal(!accepted, _lobby.Host.Exists("EnterNameModal"));
    }

    [Fact]
    public void Enter_in_each_dialog_sends_like_its_control()
    {
        _lobby.LoadMenu();
        _lobby.Host.TypeInto("Number", "09121234567");
        _lobby.Host.PressKey(Key.Enter);
        _lobby.PumpUntil(() => _lobby.Host.Exists("EnterOtp"), "the code dialog");

        _lobby.Host.TypeInto("Code", "12345");
        _lobby.Host.PressKey(Key.Enter);
        _lobby.PumpUntil(() => _lobby.Host.Exists("EnterNameModal"), "the name dialog");

        _lobby.Host.TypeInto("Name", "رضا");
        _lobby.Host.TypeInto("Age", "30");
        _lobby.Host.PressKey(Key.Enter);
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnLoginSuccess 42"), "the sign-in");

        // The exact list shows that Enter sent each step once and in order; a key press handled
        // twice would add a route.
        Assert.Equal(["SMSRequestApi?number=09121234567", "GetSmsOtp/GetSmsOtp", "GetUserName?id=42", "SetName"], SignInRoutes);
    }

    [Fact]
    public void Naming_fetches_products_before_announcing_the_sign_in()
    {
        ReachNameDialog();

        _lobby.Host.TypeInto("Name", "رضا");
        // Persian digits again: the age typed as ۳۰ must reach the backend as the number 30.
        _lobby.Host.TypeInto("Age", "۳۰");
        _lobby.Host.Press("Women");
        _lobby.Host.Press("Women"); // pressing the chosen toggle again keeps it chosen
        _lobby.Host.Press("SendName");
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnLoginSuccess 42"), "the sign-in");

        // The order is the point: products are asked for before the sign-in is announced. Take(2)
        // leaves room for later signals, such as that of the status fetch.
        Assert.Equal(["FetchProducts", "OnLoginSuccess 42"], _lobby.Signals.Take(2));
        Assert.Equal("رضا", _lobby.Preferences.Name);
        Assert.False(_lobby.Host.Exists("EnterNameModal"));
        var body = JsonDocument.Parse(_lobby.Backend.Requests.Single(r => r.Target == "/SetName").BodyText).RootElement;
        Assert.Equal(42, body.GetProperty("Id").GetInt32());
        Assert.Equal("رضا", body.GetProperty("Name").GetString());
        Assert.Equal(0, body.GetProperty("gemCount").GetInt32());
        Assert.Equal(30, body.GetProperty("age").GetInt32());
        // Women is sent as 1. This would also fail if the second press on Women had switched the
        // choice off or back to Men.
        Assert.Equal(1, body.GetProperty("gender").GetInt32());
    }

    /// <summary>
    /// A null toast marks a silent refusal: a missing age shows no message that this test checks
    /// for, but still sends nothing and leaves the control usable.
    /// </summary>
    [Theory]
    [InlineData("", "20", "اسم نمیتواند خالی باشد")]
    [InlineData("   ", "20", "اسم نمیتواند خالی باشد")]
    [InlineData("رضا", "", null)]
    public void An_incomplete_name_dialog_sends_nothing(string name, string age, string? toast)
    {
        ReachNameDialog();

        _lobby.Host.Get<InputField>("Name").SetTextWithoutNotify(name);
        _lobby.Host.Get<InputField>("Age").SetTextWithoutNotify(age);
        _lobby.Host.Press("SendName");
        _lobby.Settle();

        if (toast != null) Assert.True(_lobby.ShowsToast(toast));
        Assert.True(_lobby.Host.Get<Button>("SendName").Interactable);
        Assert.DoesNotContain("SetName", _lobby.Routes);
    }

    [Fact]
    public void Gender_toggles_show_one_choice()
    {
        ReachNameDialog();
        var men = _lobby.Host.Get<Togle>("Men");
        var women = _lobby.Host.Get<Togle>("Women");
        // Men is chosen from the start, so the dialog never opens without a gender to send.
        Assert.True(men.IsOn);

        _lobby.Host.Press("Women");
        Assert.Equal((false, true), (men.IsOn, women.IsOn));
        _lobby.Host.Press("Men");
        // The second press lands on the toggle already chosen and must leave it on, or neither
        // would be.
        _lobby.Host.Press("Men");
        Assert.Equal((true, false), (men.IsOn, women.IsOn));
    }

    [Fact]
    public void Fields_with_a_persian_placeholder_read_right_to_left()
    {
        var screen = _lobby.LoadMenu();
        // The dialogs are made straight from their factories with callbacks that do nothing, so no
        // dialog has to be reached by way of backend answers.
        Node[] dialogs =
        [
            screen.Get<EnterNumber.Factory>().Create(_ => { }).Node,
            screen.Get<EnterOtp.Factory>().Create("09121234567", _ => { }, () => { }).Node,
            screen.Get<EnterNameModal.Factory>().Create(1, () => { }).Node,
        ];

        // A placeholder counts as Persian as soon as one character lies in U+0600 to U+06FF, the
        // Unicode block for Arabic script.
        var persian = dialogs.SelectMany(d => d.FindAll<InputField>())
            .Where(f => f.Placeholder.Any(c => c is >= '\u0600' and <= '\u06FF')).ToList();
        // Naming the expected fields keeps the check below from passing on an empty list. A new
        // field with a Persian placeholder must be added here in dialog order.
        Assert.Equal(["Code", "Name", "Age"], persian.Select(f => f.Name));
        Assert.All(persian, f => Assert.True(f.RightToLeft, f.Name));
    }

    /// <summary>
    /// An id without a name is what remains when the app closes between the code and the name. The
    /// menu then resumes at the name dialog for that id instead of asking for the number again.
    /// </summary>
    [Fact]
    public void A_stored_id_without_a_name_asks_the_backend_and_names_only_an_account_that_has_none()
    {
        _lobby.Store.SetInt("Id", 9);

        _lobby.LoadMenu();
        _lobby.PumpUntil(() => _lobby.Host.Exists("EnterNameModal"), "the name dialog");

        Assert.Equal(9, _lobby.Host.Get<Node>("EnterNameModal").GetBehaviour<EnterNameModal>()!.Id);
        Assert.Equal(["GetUserName?id=9"], SignInRoutes);
        // While the name is still open, neither the ad network nor any signal has started, unlike
        // a fresh install, where the ad network starts along with the number dialog.
        Assert.Empty(_lobby.Ads.Initialized);
        Assert.Empty(_lobby.Signals);
    }

    [Fact]
    public void A_stored_id_whose_account_was_named_before_the_app_closed_signs_in_with_that_name()
    {
        _userName = "سارا";
        _lobby.Store.SetInt("Id", 9);

        _lobby.LoadMenu();
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnLoginSuccess 9"), "the sign-in");

        Assert.Equal("سارا", _lobby.Preferences.Name);
        Assert.False(_lobby.Host.Exists("EnterNameModal"));
        // The login event belongs to signing in with a code; resuming a stored account does not
        // count as one.
        Assert.DoesNotContain(_lobby.Analytics.Events, e => e.StartsWith("login"));
    }

    [Fact]
    public void A_stored_id_and_name_sign_in_without_a_request()
    {
        _lobby.Store.SetInt("Id", 9);
        _lobby.Store.SetString("Name", "سارا");

        _lobby.LoadMenu();

        // Read right after LoadMenu with no pumping, so the sign-in has to be announced during
        // loading and not after some answer.
        Assert.Equal("OnLoginSuccess 9", _lobby.Signals[0]);
        Assert.False(_lobby.Host.Exists("EnterNumber"));
        Assert.False(_lobby.Host.Exists("EnterNameModal"));
        Assert.Single(_lobby.Ads.Initialized);
        _lobby.Settle();
        Assert.DoesNotContain(SignInRoutes, r => !r.StartsWith("GetUserProduct"));
    }
}
