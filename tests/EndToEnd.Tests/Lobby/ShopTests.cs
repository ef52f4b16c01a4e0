/*
 * Follows one account through the shop and into a match, comparing the client's display with the
 * stored account after spending. InitializeAsync creates the account with known coins, gems and
 * avatar and signs the client in before any screen loads. The single test then depends on its own
 * order: the avatar bought first is chosen again later, and must finally appear on the player's
 * tile. The small helpers look nodes up afresh on each call, so waits can poll them while screens
 * change.
 */
using Mafia.Server.Data;
using Mafia.Server.Stack;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Composition;
using Project.Scripts.Core;
using Project.Scripts.Shop;
using Mafia.Testing;

namespace Mafia.EndToEnd.Tests.Lobby;

/// <summary>A returning player spends gems and redeems a gift code on the real client against the local stack, then plays.</summary>
public sealed class ShopTests : IAsyncLifetime
{
    private const int Avatar = 7;
    private ClientOnStack _pair = null!;
    private RunningStack _stack = null!;
    private HeadlessHost _host = null!;
    private Account _account = null!;

    public async Task InitializeAsync()
    {
        _pair = await ClientOnStack.StartAsync();
        (_stack, _host) = (_pair.Stack, _pair.Host);
        _account = _stack.Data.Accounts.Create(new NewAccount { Name = "نسترن", Avatar = 1, AvatarBorder = 0, Coins = 300, Gems = 60 });
        _pair.SignInAs(_account.Id, _account.Name);
    }

    public async Task DisposeAsync() => await _pair.DisposeAsync();

    private void RunUntil(Func<bool> condition, string what) => _pair.RunUntil(condition, what);

    private string HeaderAvatar => _host.Screen.Get<Project.Scripts.Menu.LobbyMenu>().Header.Get<Picture>("Avatar").Image!.Id;

    private AvatarCard Card(int index) => _host.Get<Button>("AvatarCard" + index).GetBehaviour<AvatarCard>()!;

    /// <summary>
    /// Matches the whole text of a view directly under a node named Toast, and ignores destroyed
    /// views so that an old toast is not counted.
    /// </summary>
    private bool ShowsToast(string text) => _host.App.Ui.FindAll<TextView>().Any(t => t.Text == text && t.Parent?.Name == "Toast" && !t.IsDestroyed);

    [Fact]
    public void Buys_an_avatar_wears_it_in_the_lobby_and_on_his_tile_and_a_gift_pays_once()
    {
        _host.Load(MenuScreen.Name);
        // The name alone is not enough: the product list must also belong to this account before
        // the shop is opened.
        RunUntil(() => _host.TextOf("PlayerName") == _account.Name && _host.App.Services.Get<ProductsList>().id == _account.Id, "the lobby");
        var price = Catalogue.Avatars[Avatar].price;

        _host.Press("Shop");
        RunUntil(() => _host.IsShown("CurrencyPanel"), "the shop");
        _host.Press("TabAvatar");
        // Card 1 is the avatar the account was created with.
        RunUntil(() => Card(1).selected, "the worn avatar marked");
        Assert.Equal(Typography.PersianDigits(price), Card(Avatar).Node.Get<Node>("Line").Get<TextView>("Text").Text);
        Card(Avatar).Click();
        _host.Press("Confirm");
        // Selection shows that the avatar is worn, and the hidden Busy node that the request has
        // ended, before the header and gems are checked.
        RunUntil(() => Card(Avatar).selected && !_host.IsShown("Busy"), "the purchase");
        RunUntil(() => HeaderAvatar == "asset:" + AssetKeys.Avatar(Avatar), "the bought avatar on the header");
        Assert.Equal(Typography.PersianDigits(60 - price), _host.TextOf("Gems"));

        // Another, free one, then the bought one again: chosen, not bought a second time.
        Card(2).Click();
        RunUntil(() => Card(2).selected && HeaderAvatar == "asset:" + AssetKeys.Avatar(2), "the free avatar");
        Card(Avatar).Click();
        // Checked right after the click: an owned avatar must not ask for a purchase again.
        Assert.False(_host.Exists("ConfirmationModalCustom"));
        RunUntil(() => Card(Avatar).selected && HeaderAvatar == "asset:" + AssetKeys.Avatar(Avatar), "the bought avatar chosen again");
        // The gems still equal 60 less one price, so choosing the avatar again cost nothing.
        Assert.Equal((Avatar, 60 - price), (_stack.Data.Accounts.Find(_account.Id)!.Avatar, _stack.Data.Accounts.Find(_account.Id)!.Gems));

        _host.Press("TabGem");
        _host.Get<InputField>("GiftField").Text = "WELCOME";
        _host.Press("GiftSend");
        RunUntil(() => ShowsToast("200" + CurrencyTab.GiftCredited), "the gift");
        // The starting 300 coins plus the gift's 200 make 500.
        RunUntil(() => _host.TextOf("Coins") == Typography.PersianDigits(500), "the credited coins");
        _host.Press("GiftSend");
        // The field still holds the same code, so this press repeats the redemption. The stored
        // balance must then stay at 500.
        RunUntil(() => ShowsToast(CurrencyTab.GiftFailure(409)), "the second redemption refused");
        Assert.Equal(500, _stack.Data.Accounts.Find(_account.Id)!.Coins);

        _host.Get<Node>("ShopModal").GetBehaviour<Modal>()!.Close();
        RunUntil(() => _host.App.Services.Get<OnlineGame.Socket.Connector>().IsConnect(), "the game link");
        Assert.True(_host.Press("Play"));
        RunUntil(() => _host.Screen.Name == GameScreen.Name, "the match screen");
        RunUntil(() => _host.Screen.Get<Project.Scripts.Game.PlayerCard.Manager>().IsBuilt, "the players' tiles");
        // The tiles are keyed by account id, and the list is read after IsBuilt so that the entry
        // exists.
        var tile = _host.Screen.Get<Project.Scripts.Game.PlayerCard.Manager>().cardList[_account.Id];
        Assert.Equal("asset:" + AssetKeys.Avatar(Avatar), tile.avatar.Image!.Id);
    }
}
