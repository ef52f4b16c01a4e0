using Mafia.Desktop.Audio;
using Murmex.Scripts.Network;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Mafia.Benchmarks.VoiceNetwork;

/// <summary>
/// One voice client as the match screen composes it, on this process's default PulseAudio devices, in a process
/// of its own (started inside a network namespace by <see cref="VoiceNetwork"/>): joins the channel, talks
/// (speaker) or listens (listener) until its input closes. Prints "joined" and, for the listener, "peer" once
/// the speaker is in its channel.
/// </summary>
public static class VoiceNetworkClient
{
    public static int Run(string[] args)
    {
        var (role, server, tcp, udp, channel) = (args[0], args[1], int.Parse(args[2]), int.Parse(args[3]), args[4]);
        var threads = new ThreadManager("voice");
        var scheduler = new Scheduler(new SystemClock());
        using var audio = DesktopVoiceAudio.OpenDefault();
        var receiver = new Receiver();
        using var connector = new Connector(receiver, threads, scheduler);
        var devices = new VoiceDevices(new PlatformVoice(audio), new OpusCodecFactory(), audio.Playback, audio.Playback, new Settings(), audio.Playback);
        using var voice = new Murmex.Scripts.Voice.Voice(devices, connector, receiver, new Sender(connector), scheduler, new AudioMixerGroup());
        var screen = new Lifetime();
        new ClientHandler(receiver, voice).Start(screen);
        voice.Init(server, tcp, udp, server);
        voice.Mute = role != "speaker";
        voice.JoinChanel(channel);

        var stopping = false;
        var input = new Thread(() =>
        {
            Console.In.ReadToEnd();
            Volatile.Write(ref stopping, true);
        }) { IsBackground = true };
        input.Start();
        bool joined = false, peer = false;
        while (!Volatile.Read(ref stopping))
        {
            threads.UpdateMain();
            scheduler.Update();
            if (!joined && voice.networkManager?.Transport?.connected == true)
            {
                joined = true;
                Say("joined");
            }
            if (!peer && voice.playerHandler?.Peers.Count > 0)
            {
                peer = true;
                Say("peer");
            }
            Thread.Sleep(16);
        }
        screen.Dispose();
        return 0;
    }

    private static void Say(string line)
    {
        Console.WriteLine(line);
        Console.Out.Flush();
    }

    private sealed class Settings : IApplicationSettings
    {
        public int TargetFrameRate { get; set; }
        public bool KeepScreenAwake { get; set; }
    }
}
