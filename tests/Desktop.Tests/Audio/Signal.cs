namespace Mafia.Desktop.Tests.Audio;

/// <summary>Lines two recordings up by normalised cross-correlation.</summary>
internal static class Signal
{
    /// <summary>The lag (samples by which <paramref name="heard"/> trails <paramref name="sent"/>) with the
    /// highest normalised correlation, searched from 0 to <paramref name="maxLag"/>.</summary>
    public static (int Lag, double Correlation) BestCorrelation(float[] sent, float[] heard, int maxLag, int step = 1)
    {
        var best = (Lag: 0, Correlation: double.MinValue);
        for (var lag = 0; lag <= maxLag; lag += step)
        {
            var length = Math.Min(sent.Length, heard.Length - lag);
            if (length <= 0) break;
            double dot = 0, a = 0, b = 0;
            for (var i = 0; i < length; i++)
            {
                double x = sent[i], y = heard[i + lag];
                dot += x * y;
                a += x * x;
                b += y * y;
            }
            var correlation = a > 0 && b > 0 ? dot / Math.Sqrt(a * b) : 0;
            if (correlation > best.Correlation) best = (lag, correlation);
        }
        return best;
    }
}
