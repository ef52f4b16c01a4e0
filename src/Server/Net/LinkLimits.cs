namespace Mafia.Server.Net;

/// <summary>What one TCP service grants its links: how many, how long they may stay silent, how much may wait for them.</summary>
public sealed record LinkLimits
{
    /// <summary>Links open at once; one more is closed as soon as it is accepted. By default a share of the descriptor limit.</summary>
    public int MaxLinks { get; init; } = DescriptorBudget.LinksPerService;

    /// <summary>
    /// Links from one address that have not proved an account yet; one more closes the oldest of them.
    /// Proved links do not count here (everyone behind one router shares its address).
    /// </summary>
    public int MaxLinksPerAddress { get; init; } = 64;

    /// <summary>Proved links of one account open at once (a client back before its old link was noticed dead holds two).</summary>
    public int MaxLinksPerAccount { get; init; } = 2;

    /// <summary>How long a new link may stay without sending its first whole message.</summary>
    public double FirstMessageSeconds { get; init; } = 15;

    /// <summary>How long a message that has begun may take to arrive whole.</summary>
    public double MessageSeconds { get; init; } = 15;

    /// <summary>Messages that may wait for a link that does not read; one more drops the link.</summary>
    public int QueuedMessages { get; init; } = 256;

    /// <summary>
    /// How long one write to a link may wait before the link counts as not reading: other players' lines
    /// are left out for a link that reads but is behind, and only a link that does not read is dropped for them.
    /// </summary>
    public double StalledWriteSeconds { get; init; } = 2;
}
