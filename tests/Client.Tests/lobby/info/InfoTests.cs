/*
 * Opens the tutorial and about dialogs from the lobby and checks their contents and the web
 * addresses they hand on. The constructor loads the menu for a stored player, with a backend that
 * answers 404 to everything; the tests then press controls by name and run a zero-length frame
 * before looking at the tree. Opened addresses are collected in _lobby.Opener.Opened, which is
 * compared as a whole, so an extra or missing one fails.
 */
using Mafia.Ui;
using Project.Scripts.Game;
using Project.Scripts.Model;
using Answer = Mafia.Testing.LoopbackHttpServer.Answer;
using TutorialModal = Project.Scripts.Tutorial.Modal;

namespace Client.Tests.Lobby;

/// <summary>The tutorial and about dialogs of the lobby: what they list and which pages they open.</summary>
public sealed class InfoTests : IDisposable
{
    private readonly LobbyHost _lobby = new(_ => Answer.Text(404, ""));

    public InfoTests()
    {
        _lobby.Store.SetInt("Id", 7);
        _lobby.Store.SetString("Name", "سارا");
        _lobby.LoadMenu();
    }

    public void Dispose() => _lobby.Dispose();

    [Fact]
    public void The_tutorial_lists_every_role_but_the_repeats_and_the_game_master_and_a_card_opens_its_description()
    {
        Assert.True(_lobby.Host.Press("Tutorial"));
        _lobby.Host.Frame(0);

        // Buttons count as cards only when their parent is a row. The sequence is compared with
        // that of the descriptions, so a card out of order fails as well as a missing one.
        var cards = _lobby.Host.App.Ui.FindAll<Button>().Where(b => b.Name.StartsWith("Card") && b.Parent?.Name.StartsWith("row") == true).ToList();
        var expected = RoleDescriptions.Default.roleDescriptionList
            .Where(d => d.roleGame is not (RoleGame.Citizen2 or RoleGame.Mafia or RoleGame.Admin)).Select(d => "Card" + d.roleGame);
        Assert.Equal(expected, cards.Select(c => c.Name));

        Assert.True(_lobby.Host.Press("Card" + RoleGame.Detective));
        _lobby.Host.Frame(0);
        var detective = RoleDescriptions.Default.Get(RoleGame.Detective);
        Assert.Equal(detective.description, _lobby.Host.Get<Node>("InfoModal").Get<TextView>("description").Text);
        Assert.True(_lobby.Host.Exists("TutorialModal"), "the description opens beside the tutorial");

        Assert.True(_lobby.Host.Press("Video"));
        Assert.Equal([_lobby.Host.Settings.Web.TutorialVideo], _lobby.Opener.Opened);
    }

    [Fact]
    public void About_opens_the_three_pages_of_the_settings()
    {
        Assert.True(_lobby.Host.Press("About"));
        _lobby.Host.Frame(0);
        // Pressed in the order in which the addresses are expected.
        foreach (var control in new[] { "Instagram", "Rubika", "Telegram" }) Assert.True(_lobby.Host.Press(control), control);

        var web = _lobby.Host.Settings.Web;
        Assert.Equal([web.Instagram, web.Rubika, web.Telegram], _lobby.Opener.Opened);
        Assert.All(_lobby.Opener.Opened, url => Assert.StartsWith("https://", url));
    }

    [Fact]
    public void Escape_closes_the_about_dialog_instead_of_asking_to_quit()
    {
        // The splash covers everything while it shows.
        _lobby.Host.Get<Node>("SplashScreen").Hide();
        Assert.True(_lobby.Host.Press("About"));
        _lobby.Host.Frame(0);
        _lobby.Host.PressKey(Key.Escape);
        // The dialog has to use up the key: were Escape passed on, the quit confirmation would be
        // counted.
        _lobby.Host.Frame(0);
        Assert.False(_lobby.Host.Exists("AboutUsModal"));
        Assert.Equal(0, _lobby.Host.Count("ConfirmationModalCustom"));
    }

    [Fact]
    public void A_page_that_cannot_be_opened_says_so_under_the_dialog()
    {
        // The address is a usable one and the opener itself fails, so the text shown is Failed and
        // not NotSet.
        _lobby.Opener.Fails = true;
        Assert.True(_lobby.Host.Press("About"));
        _lobby.Host.Frame(0);
        Assert.True(_lobby.Host.Press("Telegram"));
        _lobby.Host.Frame(0);
        Assert.Contains(Project.Scripts.Lobby.LinkOpener.Failed, _lobby.Host.VisibleTexts());
    }

    /// <summary>
    /// Three ways to be no web page: empty, without a scheme, and with a scheme that is not the
    /// web's. They go straight to LinkOpener, without the settings. The opener is not set to fail
    /// here, so an empty Opened list means the address was turned down beforehand.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("example.org/tutorial")]
    [InlineData("file:///etc/passwd")]
    public void An_address_the_settings_leave_empty_or_not_a_web_page_is_not_opened_and_the_player_is_told(string address)
    {
        Assert.True(_lobby.Host.Press("Tutorial"));
        _lobby.Host.Frame(0);
        var tutorial = _lobby.Host.Get<Node>("TutorialModal");

        Project.Scripts.Lobby.LinkOpener.Of(_lobby.Host.Screen).Open(address, tutorial);
        _lobby.Host.Frame(0);

        Assert.Empty(_lobby.Opener.Opened);
        Assert.Contains(Project.Scripts.Lobby.LinkOpener.NotSet, _lobby.Host.VisibleTexts());
    }
}
