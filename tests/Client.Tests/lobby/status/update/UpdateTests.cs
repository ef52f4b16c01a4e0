/*
 * Checks the update prompt from the version answer to the dialog: when it opens, which ways out it
 * offers and what happens after a failed check. The constructor stores a named account so that
 * sign-in dialogs stay out of the way; one test clears it to put them underneath. Check sets the
 * answer, loads the menu and waits for the first version request, so anything else a test needs
 * must be set before calling it.
 */
using Project.Scripts.Http;
using Client.Tests.Net;
using Mafia.Ui;
using Project.Scripts.Update;
using Answer = Mafia.Testing.LoopbackHttpServer.Answer;

namespace Client.Tests.Lobby;

public sealed class UpdateTests : IDisposable
{
    private readonly LobbyHost _lobby;
    private string _version = "{}";
    /// <summary>
    /// How many of the next version checks fail with 503 before _version is served.
    /// </summary>
    private int _failures;

    public UpdateTests()
    {
        _lobby = new LobbyHost(new ScriptedBackend()
            .On(Routes.Version, _ => Interlocked.Decrement(ref _failures) >= 0 ? Answer.Text(503, "") : Answer.Text(200, _version))
            .Otherwise(_ => null));
        _lobby.Store.SetInt("Id", 7);
        _lobby.Store.SetString("Name", "سارا");
    }

    public void Dispose() => _lobby.Dispose();

    /// <summary>
    /// The version is set before LoadMenu because loading the menu is what starts the check.
    /// </summary>
    private void Check(string versionString, bool force)
    {
        _version = $"{{\"versionString\":\"{versionString}\",\"isForce\":{(force ? "true" : "false")}}}";
        _lobby.LoadMenu();
        WaitForChecks(1);
    }

    /// <summary>
    /// The count is the total since the test began, so the wait after one retry asks for 2. A route
    /// may be recorded before its answer is handled, hence the Settle afterwards.
    /// </summary>
    private void WaitForChecks(int count)
    {
        _lobby.PumpUntil(() => _lobby.Routes.Count(r => r == "version") >= count, $"{count} version checks");
        _lobby.Settle();
    }

    /// <summary>
    /// The versions in the other tests are chosen around this one: 1.0.1 is ahead of it and 0.9.9
    /// behind. Raising it means revisiting those rows.
    /// </summary>
    [Fact]
    public void The_client_knows_its_own_version() => Assert.Equal("1.0.0", Creator.OwnVersion);

    [Fact]
    public void A_newer_version_offers_both_stores_and_a_way_out()
    {
        Check("1.0.1", force: false);

        Assert.True(_lobby.Shows("UpdateModal"));
        Assert.True(_lobby.Shows("Exit"));
        _lobby.Host.Press("Myket");
        _lobby.Host.Press("Bazaar");
        Assert.Equal(["myket://details?id=ir.example.mafia", "bazaar://details?id=ir.example.mafia"], _lobby.Opener.Opened);
        Assert.True(_lobby.Host.Press("Exit"));
        Assert.False(_lobby.Host.Exists("UpdateModal"));
    }

    [Fact]
    public void A_forced_update_cannot_be_dismissed()
    {
        Check("2.0.0", force: true);

        Assert.True(_lobby.Shows("UpdateModal"));
        Assert.False(_lobby.Shows("Exit"));
        // Closes the dialog from code, which shows that the refusal lies in the dialog itself and
        // not just in the hidden Exit control.
        _lobby.Host.Get<Node>("UpdateModal").GetBehaviour<Modal>()!.Close();
        Assert.True(_lobby.Shows("UpdateModal"));
    }

    [Theory]
    [InlineData("1.0.0", false)]
    [InlineData("1.0.0.9", false)]
    [InlineData("1.0", false)]
    [InlineData("0.9.9", true)] // a client newer than the backend is not locked out
    public void No_update_is_offered_unless_the_backend_is_ahead(string version, bool force)
    {
        Check(version, force);

        Assert.False(_lobby.Host.Exists("UpdateModal"));
    }

    [Fact]
    public void A_forced_update_lies_over_the_sign_in_so_it_cannot_be_walked_around()
    {
        _lobby.Store.SetInt("Id", -1);
        _lobby.Store.SetString("Name", "");
        Check("2.0.0", force: true);
        // Lets the splash screen go first, so that it cannot be what keeps the click from reaching
        // SendNumber.
        _lobby.Host.Run(5);
        Assert.False(_lobby.Shows("SplashScreen"));
        Assert.True(_lobby.Shows("EnterNumber"));
        _lobby.Host.Get<InputField>("Number").SetTextWithoutNotify("09121234567");

        // Both controls are clicked the same way. The number is valid, so the missing SMS request
        // shows that the update dialog took the click, while Myket, which lies on top, still
        // responds.
        _lobby.Host.Click("SendNumber");
        _lobby.Host.Click("Myket");
        _lobby.Settle();

        Assert.DoesNotContain(_lobby.Routes, r => r.StartsWith("SMSRequestApi"));
        Assert.Equal(["myket://details?id=ir.example.mafia"], _lobby.Opener.Opened);
    }

    [Fact]
    public void A_failed_check_offers_to_check_again()
    {
        _failures = 1;
        Check("1.1.0", force: false);
        // Searched inside UpdateContainer because the loading dialog of the status fetch has a
        // TryAgain of the same name.
        var container = _lobby.Host.Get<Node>("UpdateContainer");
        Assert.True(container.Get<Node>("TryAgain").IsVisibleInTree);

        ((Button)container.Get<Node>("TryAgain")).Press();
        WaitForChecks(2);

        Assert.Null(container.Find("LoadingModal"));
        Assert.True(_lobby.Shows("UpdateModal"));
    }
}
