using Project.Scripts.Core;

namespace Project.Scripts.Ad;

/// <summary>The desktop's analytics: each event becomes one local log line; nothing leaves the machine.</summary>
public sealed class LocalAnalytics : IAnalytics
{
    public void SendEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        Log.Info("Analytics " + name + string.Concat(parameters.Select(p => $" {p.Key}={p.Value}")));
}
