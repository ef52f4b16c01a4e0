namespace Mafia.Benchmarks.VoiceNetwork;

/// <summary>
/// What was said against what was heard, on 20 ms energy envelopes aligned by the delay that fits best: their
/// correlation, the longest silence in what was heard where speech was said, and the delay itself, over the whole
/// recording and chunk by chunk.
/// </summary>
internal static class SpeechComparison
{
    public sealed record Comparison(double Correlation, double LongestGapMs, double MedianDelayMs, double DelayLowMs, double DelayHighMs, int DigitalSilences);

    private const int WindowMs = 20;
    private const int FineMs = 5;
    private const int ChunkSeconds = 2;
    private const int MaxDelayMs = 2000;

    public static Comparison Compare(float[] said, float[] heard, int rate)
    {
        var window = rate * WindowMs / 1000;
        var saidEnvelope = Envelope(said, window);
        var heardEnvelope = Envelope(heard, window);
        var (lag, correlation) = Best(saidEnvelope, heardEnvelope, 0, MaxDelayMs / WindowMs, 0, saidEnvelope.Length);

        // Chunk by chunk, on 5 ms envelopes around the overall delay: how the delay moves.
        var fine = rate * FineMs / 1000;
        var saidFine = Envelope(said, fine);
        var heardFine = Envelope(heard, fine);
        var chunk = ChunkSeconds * 1000 / FineMs;
        var around = lag * WindowMs / FineMs;
        var spread = 150 / FineMs;
        var delays = new List<double>();
        var loud = Percentile(saidFine, 0.9);
        for (var from = 0; from + chunk <= saidFine.Length; from += chunk)
        {
            // A chunk that is mostly pause says nothing about the delay.
            if (saidFine.Skip(from).Take(chunk).Count(v => v > 0.2 * loud) < chunk / 4) continue;
            var (chunkLag, value) = Best(saidFine, heardFine, Math.Max(0, around - spread), around + spread, from, chunk);
            if (value > 0.5) delays.Add(chunkLag * FineMs);
        }
        delays.Sort();
        var median = delays.Count > 0 ? delays[delays.Count / 2] : double.NaN;

        // Silence heard where speech was said: windows well below the heard speech's level.
        var saidLoud = Percentile(saidEnvelope, 0.9);
        var heardLoud = Percentile(heardEnvelope, 0.9);
        int run = 0, longest = 0;
        for (var i = 0; i < saidEnvelope.Length && i + lag < heardEnvelope.Length; i++)
        {
            var gap = saidEnvelope[i] > 0.15 * saidLoud && heardEnvelope[i + lag] < 0.03 * heardLoud;
            run = gap ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return new Comparison(correlation, longest * WindowMs, median,
            delays.Count > 0 ? delays[0] : double.NaN, delays.Count > 0 ? delays[^1] : double.NaN,
            DigitalSilences(said, heard, lag * window, rate));
    }

    /// <summary>Runs of exact zeros of 5 ms or more inside heard speech: silence a player could not have made.</summary>
    private static int DigitalSilences(float[] said, float[] heard, int lag, int rate)
    {
        var shortest = rate / 200;
        var count = 0;
        var zeros = 0;
        var window = rate / 50;
        var saidLoud = Percentile(Envelope(said, window), 0.9);
        for (var i = 0; i + lag < heard.Length && i < said.Length; i++)
        {
            if (heard[i + lag] == 0) zeros++;
            else
            {
                if (zeros >= shortest && SpeechAround(said, i - zeros / 2, window, saidLoud)) count++;
                zeros = 0;
            }
        }
        return count;
    }

    private static bool SpeechAround(float[] said, int at, int window, double loud)
    {
        var from = Math.Max(0, at - window / 2);
        double energy = 0;
        for (var i = from; i < Math.Min(said.Length, from + window); i++) energy += said[i] * said[i];
        return Math.Sqrt(energy / window) > 0.15 * loud;
    }

    private static float[] Envelope(float[] signal, int window)
    {
        var envelope = new float[signal.Length / window];
        for (var w = 0; w < envelope.Length; w++)
        {
            double energy = 0;
            for (var i = w * window; i < (w + 1) * window; i++) energy += signal[i] * signal[i];
            envelope[w] = (float)Math.Sqrt(energy / window);
        }
        return envelope;
    }

    private static double Percentile(float[] values, double share)
    {
        if (values.Length == 0) return 0;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[(int)(share * (sorted.Length - 1))];
    }

    /// <summary>The lag within [fromLag, toLag] at which <paramref name="heard"/> best follows the stretch of
    /// <paramref name="said"/> from <paramref name="start"/> of <paramref name="length"/>, and its Pearson correlation.</summary>
    private static (int Lag, double Value) Best(float[] said, float[] heard, int fromLag, int toLag, int start, int length)
    {
        var best = (Lag: fromLag, Value: double.MinValue);
        for (var lag = fromLag; lag <= toLag; lag++)
        {
            var count = Math.Min(Math.Min(length, said.Length - start), heard.Length - start - lag);
            if (count <= 10) break;
            double sumX = 0, sumY = 0, dot = 0, a = 0, b = 0;
            for (var i = start; i < start + count; i++)
            {
                double x = said[i], y = heard[i + lag];
                sumX += x;
                sumY += y;
                dot += x * y;
                a += x * x;
                b += y * y;
            }
            var covariance = dot - sumX * sumY / count;
            var spread = (a - sumX * sumX / count) * (b - sumY * sumY / count);
            var value = spread > 0 ? covariance / Math.Sqrt(spread) : 0;
            if (value > best.Value) best = (lag, value);
        }
        return best;
    }
}
