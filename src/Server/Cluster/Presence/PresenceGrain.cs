using Orleans.Runtime;

namespace Mafia.Server.Cluster.Presence;

/// <summary>
/// Kept in memory only: while the account is held the grain stays active, and when its node dies the nodes that
/// hold links say so again (<see cref="ClusterNode"/> re-holds its links when the membership changes).
/// </summary>
public sealed class PresenceGrain(IClusterMembershipService membership) : Grain, IPresenceGrain
{
    private string? _node;
    private long _link;

    public Task<bool> TryHold(string node, long link)
    {
        if (_node != null && _node != node && IsAlive(_node)) return Task.FromResult(false);
        _node = node;
        _link = link;
        DelayDeactivation(TimeSpan.FromDays(3650));
        return Task.FromResult(true);
    }

    public Task Release(string node, long link)
    {
        if (_node == node && _link == link)
        {
            _node = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    private bool IsAlive(string node) =>
        membership.CurrentSnapshot.Members.Values.Any(member => member.SiloAddress.ToParsableString() == node && member.Status == SiloStatus.Active);
}
