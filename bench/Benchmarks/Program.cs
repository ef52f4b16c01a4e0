using BenchmarkDotNet.Running;

namespace Mafia.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // Whole-process runs are measured harnesses, not BenchmarkDotNet jobs.
        if (args is ["voice-latency"]) VoiceCodec.VoiceLatency.Run();
        else if (args is ["voice-cleanup"]) return VoiceCodec.VoiceCleanup.Run();
        else if (args is ["voice-network", .. var network]) return VoiceNetwork.VoiceNetwork.Run(network);
        else if (args is ["voice-network-client", .. var client]) return VoiceNetwork.VoiceNetworkClient.Run(client);
        else if (args is ["voice-floor", .. var floor]) return VoiceFloor.VoiceFloor.Run(floor);
        else if (args is ["voice-devices", .. var devices]) return RealDevices.VoiceOnDevices.Run(devices);
        else if (args is ["voice-peers", .. var peers]) return RealDevices.VoicePeers.Run(peers);
        else if (args is ["voice-threads", .. var voice]) VoiceCodec.VoiceThreads.Run(voice);
        else if (args is ["gameserver-load", .. var rest]) return GameServer.GameServerLoad.RunAsync(rest).GetAwaiter().GetResult();
        else if (args is ["client-idle", .. var idle]) return Idle.ClientIdle.Run(idle);
        else if (args is ["siege", .. var attack]) return Siege.Siege.RunAsync(attack).GetAwaiter().GetResult();
        else if (args is ["siege-client", .. var clientArgs]) return Siege.ClientSiege.RunAsync(clientArgs).GetAwaiter().GetResult();
        else if (args is ["startup", .. var launch]) return Startup.StartupBench.Run(launch);
        else if (args is ["backend-load", .. var load]) return BackendLoad.BackendLoad.RunAsync(load).GetAwaiter().GetResult();
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
