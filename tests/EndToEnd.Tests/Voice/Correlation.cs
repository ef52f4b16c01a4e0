/*
 * Aligns a recording with the signal that was sent. Find shrinks both to one loudness value per
 * window and lets Best pick a coarse lag, then runs Best on the raw samples around it, which
 * avoids trying each sample lag of the full range. The lag returned is in samples, with the score
 * of each pass.
 */
namespace Mafia.EndToEnd.Tests.Voice;

/// <summary>Finds where a recording holds the sent signal: first on 10 ms loudness envelopes over a wide
/// range of lags, then sample by sample around the best envelope lag.</summary>
internal static class Correlation
{
    private const int Window = 480;

    public static (int Lag, double Envelope, double Waveform) Find(float[] sent, float[] heard, int maxLagSamples)
    {
        var sentEnvelope = Envelope(sent);
        var heardEnvelope = Envelope(heard);
        var (envelopeLag, envelope) = Best(sentEnvelope, heardEnvelope, 0, maxLagSamples / Window);
        // Two windows either side: envelope lag 7 searches samples 2400 to 4320. The clamp keeps
        // the index into the recording from going negative.
        var from = Math.Max(0, (envelopeLag - 2) * Window);
        var (lag, waveform) = Best(sent, heard, from, (envelopeLag + 2) * Window);
        return (lag, envelope, waveform);
    }

    private static float[] Envelope(float[] signal)
    {
        // Integer division drops a trailing partial window: 1000 samples give 2 values.
        var envelope = new float[signal.Length / Window];
        for (var w = 0; w < envelope.Length; w++)
        {
            double energy = 0;
            for (var i = w * Window; i < (w + 1) * Window; i++) energy += signal[i] * signal[i];
            envelope[w] = (float)Math.Sqrt(energy / Window);
        }
        return envelope;
    }

    /// <summary>Pearson correlation of <paramref name="sent"/> against <paramref name="heard"/> shifted by each lag.</summary>
    private static (int Lag, double Value) Best(float[] sent, float[] heard, int fromLag, int toLag)
    {
        var best = (Lag: fromLag, Value: double.MinValue);
        for (var lag = fromLag; lag <= toLag; lag++)
        {
            var length = Math.Min(sent.Length, heard.Length - lag);
            // No overlap is left, and larger lags have none either.
            if (length <= 0) break;
            double sumX = 0, sumY = 0, dot = 0, a = 0, b = 0;
            for (var i = 0; i < length; i++)
            {
                double x = sent[i], y = heard[i + lag];
                sumX += x;
                sumY += y;
                dot += x * y;
                a += x * x;
                b += y * y;
            }
            var covariance = dot - sumX * sumY / length;
            var spread = (a - sumX * sumX / length) * (b - sumY * sumY / length);
            // A constant stretch, such as silence, has no spread and scores 0 instead of dividing
            // by zero.
            var value = spread > 0 ? covariance / Math.Sqrt(spread) : 0;
            if (value > best.Value) best = (lag, value);
        }
        return best;
    }
}
