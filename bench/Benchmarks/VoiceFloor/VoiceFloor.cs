using System.Diagnostics;
using Mafia.Benchmarks.VoiceCodec;

namespace Mafia.Benchmarks.VoiceFloor;

/// <summary>
/// The whole voice path for nine peers (<see cref="VoiceCodecBenchmarks.WholePath"/>) beside its C floor,
/// the same libopus and SpeexDSP calls made from C, in one run: the two take turns on one thread, pinned to
/// one CPU, in blocks of <see cref="Block"/> frames, so a neighbour's load on this shared machine falls on
/// both alike, and each block of the one is compared with the block of the other next to it.
/// <see cref="VoiceFloorBenchmarks"/> gives the same pair under BenchmarkDotNet.
/// Run with: dotnet run -c Release --project bench/Benchmarks -- voice-floor [FRAMES] [ROUNDS]
/// </summary>
public static class VoiceFloor
{
    private const double FrameMs = 40;
    private const double Goal = 1.1;
    private const int Block = 100;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0]) : 3000;
        var rounds = args.Length > 1 ? int.Parse(args[1]) : 3;
        try
        {
            CFloor.Build();
        }
        catch (Exception error) when (error is InvalidOperationException or FileNotFoundException)
        {
            Console.WriteLine($"voice-floor: no C floor on this machine: {error.Message}");
            return 1;
        }
        var path = new VoiceCodecBenchmarks();
        path.Setup();
        // Setting it for the process sets it for the main thread, this one.
        if (OperatingSystem.IsLinux()) Process.GetCurrentProcess().ProcessorAffinity = (nint)1 << (Environment.ProcessorCount - 1);
        var floor = CFloor.LoadFrame();
        try
        {
            for (var i = 0; i < 50; i++)
            {
                path.WholePath();
                floor();
            }
            Console.WriteLine($"whole voice path, nine peers, per 40 ms frame ({frames} frames a round each, in turns of {Block}):");
            Console.WriteLine("  round   managed median / mean    C floor median / mean    ratio: of medians, of means, median of block pairs");
            var ratios = new List<double>();
            (double Median, double Mean) managed = default, native = default;
            for (var round = 1; round <= rounds; round++)
            {
                var managedTimes = new List<double>();
                var nativeTimes = new List<double>();
                var pairs = new List<double>();
                for (var done = 0; done < frames; done += Block)
                {
                    var managedBlock = Time(path.WholePath, Block);
                    var nativeBlock = Time(floor, Block);
                    pairs.Add(Summary(managedBlock).Median / Summary(nativeBlock).Median);
                    managedTimes.AddRange(managedBlock);
                    nativeTimes.AddRange(nativeBlock);
                }
                managed = Summary(managedTimes);
                native = Summary(nativeTimes);
                var paired = Summary(pairs).Median;
                ratios.Add(paired);
                Console.WriteLine($"  {round,5}   {managed.Median,6:F3} / {managed.Mean,6:F3} ms      {native.Median,6:F3} / {native.Mean,6:F3} ms      " +
                                  $"{managed.Median / native.Median:F2}, {managed.Mean / native.Mean:F2}, {paired:F2} ×");
            }
            Console.WriteLine($"  share of one core (last round, median): managed {100 * managed.Median / FrameMs:F2} %, C floor {100 * native.Median / FrameMs:F2} %");
            Console.WriteLine($"  managed / C floor (median of block pairs, over the rounds): {ratios.Min():F2}–{ratios.Max():F2} × (goal ≤ {Goal} ×)");
            return 0;
        }
        finally
        {
            path.Cleanup();
        }
    }

    private static double[] Time(Action frame, int frames)
    {
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return times;
    }

    private static (double Median, double Mean) Summary(IReadOnlyCollection<double> times)
    {
        var sorted = times.Order().ToArray();
        return (sorted[sorted.Length / 2], times.Average());
    }
}
