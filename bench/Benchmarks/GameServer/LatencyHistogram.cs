namespace Mafia.Benchmarks.GameServer;

/// <summary>
/// Action-to-answer times counted into 10 µs buckets up to one second, taken from any thread. It is allocated
/// once: a list growing to hundreds of thousands of entries would put the harness's own large arrays, and the
/// full collections they bring, into the figures it measures.
/// </summary>
internal sealed class LatencyHistogram
{
    private const double BucketMs = 0.01;
    private readonly int[] _counts = new int[100_000];
    private long _total;
    private long _worstTicks;

    public long Count => Interlocked.Read(ref _total);

    public double WorstMs => TimeSpan.FromTicks(Interlocked.Read(ref _worstTicks)).TotalMilliseconds;

    public void Record(TimeSpan elapsed)
    {
        var bucket = (int)Math.Min(_counts.Length - 1, elapsed.TotalMilliseconds / BucketMs);
        Interlocked.Increment(ref _counts[bucket]);
        Interlocked.Increment(ref _total);
        var worst = Interlocked.Read(ref _worstTicks);
        while (elapsed.Ticks > worst)
        {
            var seen = Interlocked.CompareExchange(ref _worstTicks, elapsed.Ticks, worst);
            if (seen == worst) break;
            worst = seen;
        }
    }

    /// <summary>The upper edge of the bucket holding the p-th share of the times (NaN with none).</summary>
    public double Percentile(double p)
    {
        var total = Count;
        if (total == 0) return double.NaN;
        var wanted = (long)Math.Ceiling(p * total);
        long seen = 0;
        for (var bucket = 0; bucket < _counts.Length; bucket++)
        {
            seen += Volatile.Read(ref _counts[bucket]);
            if (seen >= wanted) return Math.Min((bucket + 1) * BucketMs, WorstMs);
        }
        return WorstMs;
    }
}
