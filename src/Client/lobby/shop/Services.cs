using Mafia.Ui;
using Project.Scripts.Ad;
using Project.Scripts.Core;

namespace Project.Scripts.Shop;

/// <summary>What the shop's tabs share: the account, its owned items, the requests and the hud's toasts and confirmations.</summary>
public sealed class Services(
    ShopRequests requests, ProductsList products, Func<Model.OwnerUserData?> account, StoredPreferences preferences, SignalBus signals,
    Scheduler scheduler, Toast.Factory toasts, ConfirmationModalCustom.Factory confirmations, Node hud,
    RewardedAd ads, string rewardedZoneId, TimeProvider time)
{
    public ShopRequests Requests { get; } = requests;
    public ProductsList Products { get; } = products;
    public StoredPreferences Preferences { get; } = preferences;
    public SignalBus Signals { get; } = signals;
    public Scheduler Scheduler { get; } = scheduler;
    public RewardedAd Ads { get; } = ads;
    public string RewardedZoneId { get; } = rewardedZoneId;
    public TimeProvider Time { get; } = time;

    /// <summary>The account as the backend last reported it; null before the first status.</summary>
    public Model.OwnerUserData? Account => account();

    /// <summary>The gems the backend last reported.</summary>
    public int Gems => Account?.gem ?? 0;

    public void Toast(string text) => hud.Add(toasts.Create(text).Node);

    public void Confirm(string question, Action yes) => hud.Add(confirmations.Create(question, yes).Node);

    /// <summary>The account changed on the backend: fetch its status and items again.</summary>
    public void FetchProducts() => Signals.Fire(new FetchProducts());
}
