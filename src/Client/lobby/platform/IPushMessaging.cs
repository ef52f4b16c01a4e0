using Project.Scripts.Core;

namespace Project.Scripts.Status;

/// <summary>The push-messaging service: whether it can run here, and the device's token.</summary>
public interface IPushMessaging
{
    /// <summary>Reports the availability status; null when its dependencies are available.</summary>
    void CheckDependencies(Action<string?> done);

    void GetToken(Action<string> done);
}

/// <summary>The desktop has no push messaging: the check reports that, and nothing is fetched.</summary>
public sealed class NoPushMessaging : IPushMessaging
{
    public const string Unavailable = "push messaging is not available on this platform";

    public void CheckDependencies(Action<string?> done) => done(Unavailable);

    public void GetToken(Action<string> done) => Log.Info("No push token on this platform");
}
