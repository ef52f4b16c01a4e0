namespace Mafia.Benchmarks.VoiceNetwork;

/// <summary>The shaped paths between each client and the voice service.</summary>
internal interface INetworkShaper : IDisposable
{
    /// <summary>Where the service must listen.</summary>
    System.Net.IPAddress ServiceListensOn { get; }

    /// <summary>Where client <paramref name="index"/> runs (a network namespace, or none) and how it reaches the
    /// service listening on these ports.</summary>
    (string? Space, string Host, int Tcp, int Udp) Client(int index, int tcpPort, int udpPort);

    /// <summary>Each direction of every path delayed by <paramref name="jitterMs"/> on average, varied by as much, and
    /// losing <paramref name="lossPercent"/> of its packets.</summary>
    void Shape(double lossPercent, int jitterMs);

    /// <summary>Bytes at the IP layer (IP and UDP headers included) client <paramref name="index"/> sent so far.</summary>
    long Sent(int index);

    /// <summary>Bytes at the IP layer that reached client <paramref name="index"/> so far.</summary>
    long Received(int index);
}
