namespace Mafia.Server.Cluster.Presence;

/// <summary>One account's live link across the cluster: which node holds it, and through which of its links.</summary>
public interface IPresenceGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// True when the link may speak for the account: nobody holds it, its holder's node is gone, or the holder is
    /// on the asking node (which has already checked its own links). False while a link on another live node holds it.
    /// </summary>
    Task<bool> TryHold(string node, long link);

    /// <summary>Lets go of the account if that link still holds it.</summary>
    Task Release(string node, long link);
}
