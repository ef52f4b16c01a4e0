using BenchmarkDotNet.Running;

namespace Mafia.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["voice-latency"]) VoiceCodec.VoiceLatency.Run();
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
