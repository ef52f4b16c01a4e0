using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;

namespace Project.Scripts.Ad;

/// <summary>
/// The desktop's advertisement network: the local stack's house advertisements. A rewarded one
/// fills the window for its length with a countdown and pays only when watched to the end; closing
/// it early pays nothing. Native cards show the same advertisements, and their views are reported to
/// the stack. Nothing leaves the machine.
/// </summary>
public sealed class HouseAdNetwork(BackendApi api, Node window, Scheduler scheduler, Lifetime owner) : IAdNetwork
{
    private readonly Dictionary<string, HouseAd> _answered = new();
    private readonly Dictionary<string, int> _shownNative = new();

    public void Initialize(string appKey, Action onSuccess, Action<string> onFailure) => onSuccess();

    public void RequestRewarded(string zoneId, Action<string> onResponse, Action<string> onError) => Request(onResponse, onError);

    public void ShowRewarded(string responseId, Action<string> onReward, Action<string> onError, Action onClose)
    {
        if (!_answered.Remove(responseId, out var ad))
        {
            onError("no advertisement " + responseId);
            return;
        }
        var view = RewardedAdView.Create(ad, scheduler, onReward, onClose);
        window.Add(view.Node);
    }

    public void RequestNative(string zoneId, Action<string> onResponse, Action<string> onError) => Request(onResponse, onError);

    public void ShowNative(string responseId, Action<NativeAdContent> onShown, Action<string> onError)
    {
        if (!_answered.Remove(responseId, out var ad))
        {
            onError("no advertisement " + responseId);
            return;
        }
        _shownNative[responseId] = ad.id;
        onShown(new NativeAdContent(ad.title ?? "", ad.text ?? "", ad.picture is { } key ? ImageRef.Asset(key) : null, ad.place));
    }

    public void RegisterViews(string responseId, IReadOnlyList<Node> views)
    {
        if (!_shownNative.Remove(responseId, out var id)) return;
        api.ReportHouseAdSeen(owner, id, (error, status) => Log.Info($"House advertisement {id}: view report failed ({status} {error})"));
    }

    private void Request(Action<string> onResponse, Action<string> onError) =>
        api.GetHouseAd(owner, ad =>
        {
            var id = "house-" + ad.id + "-" + _answered.Count;
            _answered[id] = ad;
            onResponse(id);
        }, (error, status) => onError($"{status} {error}"));
}
