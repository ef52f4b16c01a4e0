using Project.Scripts.Core;

namespace Project.Scripts.Ad;

/// <summary>Rewarded videos from the ad network. A request the network cannot answer is only logged.</summary>
public sealed class RewardedAd(IAdNetwork network)
{
    /// <summary>Requests an advertisement for the zone; <paramref name="onAdInitialized"/> gets the network's response id.</summary>
    public void LoadAd(string zoneId, Action<string> onAdInitialized) =>
        network.RequestRewarded(zoneId, onAdInitialized, error => Log.Error("Error " + error));

    /// <summary>Shows an answered advertisement; <paramref name="onComplete"/> runs when the network reports the reward.</summary>
    public void ShowAd(string responseId, Action<string> onComplete, Action<string> onError, Action onClose, string name) =>
        network.ShowRewarded(responseId, onComplete, onError, onClose);
}
