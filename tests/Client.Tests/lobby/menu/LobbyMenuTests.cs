using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Menu;

namespace Client.Tests.Lobby;

public sealed class LobbyMenuTests : IDisposable
{
    private readonly LobbyHost _lobby = new(new ScriptedBackend().Otherwise(_ => null));

    public void Dispose() => _lobby.Dispose();

    [Fact]
    public void Places_whose_feature_is_missing_say_soon_until_their_feature_claims_them()
    {
        _lobby.LoadMenu();
        // A lobby of its own, so that the places the built features claimed on the screen's lobby do not count.
        var ui = _lobby.Host.App.Ui;
        var hud = ui.Add(new Node("TestHud"));
        var menu = new LobbyMenu(ui.Add(LobbyLayout.Create()), hud, _lobby.Host.Screen.Get<Toast.Factory>());

        foreach (var (name, _) in LobbyLayout.Places.Append(("Profile", "")))
            Assert.True(menu.Lobby.Get<Button>(name).Press());
        Assert.Equal(LobbyLayout.Places.Count + 1, hud.FindAll<TextView>().Count(t => t.Text == LobbyMenu.SoonToast));

        var opened = 0;
        menu.Claim("Shop").OnClick += () => opened++;
        _lobby.Host.Run(4); // the toasts run out
        menu.Lobby.Get<Button>("Shop").Press();
        Assert.Equal(1, opened);
        Assert.Empty(hud.Children);
        Assert.Throws<ArgumentException>(() => menu.Claim("Casino"));
    }
}
