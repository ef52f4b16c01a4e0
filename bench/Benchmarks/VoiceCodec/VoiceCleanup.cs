using System.Diagnostics;
using Mafia.Desktop.Audio;
using Murmex.Scripts.Voice;

namespace Mafia.Benchmarks.VoiceCodec;

/// <summary>
/// What each stage of the capture's clean-up costs a clean voice in a quiet room: a spoken phrase (espeak-ng, with
/// a faint room noise) goes through the clean-up with nothing played, then through Opus, and is compared with what
/// was said, per 200 ms window (waveform correlation, median and worst tenth) and in all (SNR, at the best gain and
/// delay), once per set of stages, beside Opus alone. Run with:
/// dotnet run -c Release --project bench/Benchmarks -- voice-cleanup
/// </summary>
public static class VoiceCleanup
{
    private const int Rate = 48000;
    private const int Window = Rate / 5;

    public static int Run()
    {
        var said = Speech();
        Console.WriteLine("a clean voice into a quiet room, through the clean-up and Opus (96 kbit/s, FEC):");
        Report("Opus alone", Opus(said), said);
        foreach (var stages in new[] { CleanupStages.All, CleanupStages.All & ~CleanupStages.EchoCancelling, CleanupStages.All & ~CleanupStages.Denoising,
                     CleanupStages.All & ~CleanupStages.GainControl, CleanupStages.None })
            Report(Name(stages), Opus(Clean(said, stages)), said);
        return 0;
    }

    private static string Name(CleanupStages stages) => stages switch
    {
        CleanupStages.All => "all stages",
        CleanupStages.None => "no stage",
        _ => "without " + (CleanupStages.All & ~stages) switch
        {
            CleanupStages.EchoCancelling => "echo cancelling",
            CleanupStages.Denoising => "denoising",
            _ => "gain control",
        },
    };

    private static void Report(string name, float[] heard, float[] said)
    {
        var (lag, correlations, snr) = Compare(said, heard);
        Console.WriteLine($"  {name}: correlation per 200 ms median {correlations[correlations.Length / 2]:F3}, worst tenth {correlations[correlations.Length / 10]:F3}; " +
                          $"SNR {snr:F1} dB (delay {lag * 1000.0 / Rate:F1} ms)");
    }

    private static float[] Clean(float[] said, CleanupStages stages)
    {
        using var processor = new SpeexVoiceProcessor(Rate, stages);
        var chunk = new short[SpeexVoiceProcessor.ChunkSamples];
        var quiet = new short[SpeexVoiceProcessor.ChunkSamples];
        var cleaned = new float[said.Length];
        for (var at = 0; at + chunk.Length <= said.Length; at += chunk.Length)
        {
            for (var i = 0; i < chunk.Length; i++) chunk[i] = (short)Math.Clamp(said[at + i] * 32767, -32768, 32767);
            processor.Process(chunk, quiet);
            for (var i = 0; i < chunk.Length; i++) cleaned[at + i] = chunk[i] / 32767f;
        }
        return cleaned;
    }

    private static float[] Opus(float[] input)
    {
        using var encoder = new OpusEncoder();
        using var decoder = new OpusDecoder();
        var packet = new byte[OpusSettings.MaxPacketBytes];
        var output = new float[input.Length];
        for (var at = 0; at + OpusSettings.FrameSize <= input.Length; at += OpusSettings.FrameSize)
        {
            var length = encoder.Encode(input.AsSpan(at, OpusSettings.FrameSize), packet);
            decoder.Decode(packet.AsSpan(0, length), output.AsSpan(at, OpusSettings.FrameSize));
        }
        return output;
    }

    /// <summary>The delay that fits best (searched over the first seconds), then per window the correlation and in all
    /// the signal against what is left after the best gain.</summary>
    private static (int Lag, double[] Correlations, double Snr) Compare(float[] said, float[] heard)
    {
        var lag = 0;
        var best = double.MinValue;
        for (var l = 0; l < 2400; l++)
        {
            double dot = 0;
            for (var i = Rate; i < 3 * Rate; i++) dot += said[i] * heard[i + l];
            if (dot > best) (best, lag) = (dot, l);
        }
        var correlations = new List<double>();
        double signal = 0, noise = 0;
        for (var at = 0; at + Window + lag <= heard.Length && at + Window <= said.Length; at += Window)
        {
            double sa = 0, sb = 0;
            for (var i = 0; i < Window; i++) { sa += said[at + i]; sb += heard[at + lag + i]; }
            sa /= Window;
            sb /= Window;
            double va = 0, vb = 0, cov = 0;
            for (var i = 0; i < Window; i++)
            {
                double a = said[at + i] - sa, b = heard[at + lag + i] - sb;
                va += a * a;
                vb += b * b;
                cov += a * b;
            }
            // Pauses say nothing about the voice.
            if (va < Window * 1e-4) continue;
            correlations.Add(vb > 0 ? cov / Math.Sqrt(va * vb) : 0);
            var gain = vb > 0 ? cov / vb : 0;
            signal += va;
            for (var i = 0; i < Window; i++)
            {
                var left = said[at + i] - sa - gain * (heard[at + lag + i] - sb);
                noise += left * left;
            }
        }
        correlations.Sort();
        return (lag, correlations.ToArray(), 10 * Math.Log10(signal / Math.Max(noise, 1e-12)));
    }

    private static float[] Speech()
    {
        var folder = Directory.CreateTempSubdirectory("voice-cleanup").FullName;
        try
        {
            var spoken = Path.Combine(folder, "spoken.wav");
            var raw = Path.Combine(folder, "speech.raw");
            Run("espeak-ng", "-s", "150", "-w", spoken, "salaam, this is player one; last night the doctor saved the detective, and I think number seven is mafia");
            Run("sox", spoken, "-r", "48000", "-c", "1", "-b", "16", "-e", "signed-integer", "-L", "-t", "raw", raw, "gain", "-6");
            var bytes = File.ReadAllBytes(raw);
            var random = new Random(1);
            var samples = new float[bytes.Length / 2];
            // A quiet room: noise about 60 dB under full scale.
            for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, 2 * i) / 32767f + (float)(random.NextDouble() - 0.5) * 0.002f;
            return samples;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {process.StandardError.ReadToEnd()}");
    }
}
