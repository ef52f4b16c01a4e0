using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Menu;

namespace Client.Tests.Lobby;

public sealed class LobbyMenuTests : IDisposable
{
    private readonly LobbyHost _lobby = new(_ => null);

    public void Dispose() => _lobby.Dispose();

    [Fact]
    public void Places_whose_feature_is_missing_say_soon_until_their_feature_claims_them()
    {
        _lobby.Store.SetInt("Id", 7);
        _lobby.Store.SetString("Name", "سارا");
        _lobby.LoadMenu();
        var menu = _lobby.Host.Screen.Get<LobbyMenu>();

        var places = LobbyLayout.Places.Select(p => p.Name).Append("Profile").ToList();
        foreach (var name in places)
        {
            Assert.True(_lobby.Shows(name));
            Assert.True(_lobby.Host.Press(name));
        }
        Assert.Equal(places.Count(p => !menu.IsClaimed(p)), _lobby.Host.App.Ui.FindAll<TextView>().Count(t => t.Text == LobbyMenu.SoonToast));

        var opened = 0;
        menu.Claim("Shop").OnClick += () => opened++;
        _lobby.Host.Run(4); // the toasts run out
        _lobby.Host.Press("Shop");
        Assert.Equal(1, opened);
        Assert.False(_lobby.ShowsToast(LobbyMenu.SoonToast));
        Assert.Throws<ArgumentException>(() => menu.Claim("Casino"));
    }
}
