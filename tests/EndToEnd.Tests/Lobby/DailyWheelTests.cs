/*
 * Plays the daily wheel on the real client against a local server stack and checks the prize in
 * the stored account. Setup creates an account with known balances and signs in as it. The test
 * then opens the wheel, spins, waits for the claim and for the lobby button to hide, and compares
 * the balances.
 */
using Mafia.Server.Data;
using Mafia.Testing;
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.DailyReward;

namespace Mafia.EndToEnd.Tests.Lobby;

/// <summary>The daily wheel on the real client against the local stack: it pays out once and its place goes.</summary>
public sealed class DailyWheelTests : IAsyncLifetime
{
    private ClientOnStack _pair = null!;
    private Account _account = null!;

    public async Task InitializeAsync()
    {
        _pair = await ClientOnStack.StartAsync();
        _account = _pair.Stack.Data.Accounts.Create(new NewAccount { Name = "آرش", Coins = 300, Gems = 10 });
        _pair.SignInAs(_account.Id, _account.Name);
    }

    public async Task DisposeAsync() => await _pair.DisposeAsync();

    [Fact]
    public void The_wheel_pays_its_prize_once_and_its_place_hides_after_the_account_fetch()
    {
        var host = _pair.Host;
        host.Load(MenuScreen.Name);
        _pair.RunUntil(() => host.TextOf("PlayerName") == _account.Name && host.Get<Button>("Wheel").Visible, "the lobby with its wheel");

        host.Press("Wheel");
        host.Frame();
        // The wheel is found by its Modal behaviour, and Single fails unless exactly one node has
        // it.
        var wheel = host.App.Ui.FindAll<Node>().Select(n => n.GetBehaviour<Modal>()).Single(m => m != null)!;
        host.Press("Spin");
        _pair.RunUntil(() => wheel.Landed != null && !wheel.Node.Visible, "the spin and its claim");
        _pair.RunUntil(() => !host.Get<Button>("Wheel").Visible, "the wheel's place hidden after the account fetch");

        var prize = WheelPrizes.All[wheel.Landed!.Value];
        var account = _pair.Stack.Data.Accounts.Find(_account.Id)!;
        // One balance grows and the other must stay: a prize of 50 coins gives (350, 10), any
        // other type (300, 60).
        Assert.Equal(prize.rewardType == RewardType.Coin ? (300 + prize.value, 10) : (300, 10 + prize.value), (account.Coins, account.Gems));
        Assert.NotNull(account.DailyRewardAt);
    }
}
