namespace Project.Scripts.Ad;

/// <summary>What a shown native advertisement brings; a house advertisement names the lobby place it leads to.</summary>
public readonly record struct NativeAdContent(string title, string description, Mafia.Ui.ImageRef? icon, string? place = null);

/// <summary>
/// The advertisement network the client shows rewarded videos and native cards from. Every report
/// arrives on the main thread.
/// </summary>
public interface IAdNetwork
{
    void Initialize(string appKey, Action onSuccess, Action<string> onFailure);

    void RequestRewarded(string zoneId, Action<string> onResponse, Action<string> onError);

    void ShowRewarded(string responseId, Action<string> onReward, Action<string> onError, Action onClose);

    void RequestNative(string zoneId, Action<string> onResponse, Action<string> onError);

    void ShowNative(string responseId, Action<NativeAdContent> onShown, Action<string> onError);

    /// <summary>The views that show a native advertisement's icon, title and description: the network counts it as seen.</summary>
    void RegisterViews(string responseId, IReadOnlyList<Mafia.Ui.Node> views);
}
