using Project.Scripts.Core;

namespace Project.Scripts.Ad;

/// <summary>
/// The desktop has no advertisement network: every call is written to the local log and nothing
/// leaves the machine. Initialising succeeds; every request reports that nothing is on offer.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    public const string NoAdvertisement = "no advertisements on this platform";

    public void Initialize(string appKey, Action onSuccess, Action<string> onFailure)
    {
        // The key is a deployment secret of the ad network: never written out.
        Log.Info("Ad network initialised locally");
        onSuccess();
    }

    public void RequestRewarded(string zoneId, Action<string> onResponse, Action<string> onError) => Refuse("rewarded", zoneId, onError);

    public void ShowRewarded(string responseId, Action<string> onReward, Action<string> onError, Action onClose) => Refuse("rewarded show", responseId, onError);

    public void RequestNative(string zoneId, Action<string> onResponse, Action<string> onError) => Refuse("native", zoneId, onError);

    public void ShowNative(string responseId, Action<NativeAdContent> onShown, Action<string> onError) => Refuse("native show", responseId, onError);

    public void RegisterViews(string responseId, IReadOnlyList<Mafia.Ui.Node> views) => Log.Info($"Ad native views {responseId}: {views.Count}");

    private static void Refuse(string what, string id, Action<string> onError)
    {
        Log.Info($"Ad {what} {id}: {NoAdvertisement}");
        onError(NoAdvertisement);
    }
}
