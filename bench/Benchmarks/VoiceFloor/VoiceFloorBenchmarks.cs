using BenchmarkDotNet.Attributes;
using Mafia.Benchmarks.VoiceCodec;

namespace Mafia.Benchmarks.VoiceFloor;

/// <summary>The whole voice path for nine peers beside its C floor (voice_floor.c, built with gcc at set-up);
/// the Ratio column is the managed path over the floor. The two run one after the other, so on a shared machine
/// the voice-floor harness, which takes turns between them, is the steadier figure. Needs gcc, libopus.so.0 and
/// libspeexdsp.so.1.</summary>
[MemoryDiagnoser]
public class VoiceFloorBenchmarks
{
    private readonly VoiceCodecBenchmarks _path = new();
    private Action _floor = null!;

    [GlobalSetup]
    public void Setup()
    {
        _floor = CFloor.LoadFrame();
        _path.Setup();
    }

    [GlobalCleanup]
    public void Cleanup() => _path.Cleanup();

    [Benchmark(Baseline = true, Description = "C floor: the same native calls for nine peers, one frame")]
    public void Floor() => _floor();

    [Benchmark(Description = "managed: whole path for nine peers, one frame")]
    public void WholePath() => _path.WholePath();
}
