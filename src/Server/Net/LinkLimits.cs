namespace Mafia.Server.Net;

/// <summary>What one TCP service grants its links: how many, how long they may stay silent, how much may wait for them.</summary>
public sealed record LinkLimits
{
    /// <summary>Links open at once; one more is closed as soon as it is accepted. By default a share of the descriptor limit.</summary>
    public int MaxLinks { get; init; } = DescriptorBudget.LinksPerService;

    /// <summary>Links open at once from one address (every local client shares the loopback address).</summary>
    public int MaxLinksPerAddress { get; init; } = 64;

    /// <summary>How long a new link may stay without sending its first whole message.</summary>
    public double FirstMessageSeconds { get; init; } = 15;

    /// <summary>How long a message that has begun may take to arrive whole.</summary>
    public double MessageSeconds { get; init; } = 15;

    /// <summary>Messages that may wait for a link that does not read; one more drops the link.</summary>
    public int QueuedMessages { get; init; } = 256;
}
