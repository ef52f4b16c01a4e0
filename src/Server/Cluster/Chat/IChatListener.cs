using Orleans.Concurrency;

namespace Mafia.Server.Cluster.Chat;

/// <summary>A node that hands the lobby's chat lines to its own links.</summary>
public interface IChatListener : IGrainObserver
{
    /// <summary>One line as it is sent on ("ChatReceive" payload), in the order the lines were kept.</summary>
    [OneWay]
    Task Line(string payload);
}
