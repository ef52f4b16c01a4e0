using Mafia.Desktop.Audio;
using Murmex.Scripts.Network;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Mafia.EndToEnd.Tests.Voice;

/// <summary>The voice stack's main thread shared by the clients of one test.</summary>
internal sealed class MainLoop
{
    public ThreadManager ThreadManager { get; } = new("voice");
    public Scheduler Scheduler { get; } = new(new SystemClock());
    public event Action? EachFrame;

    public void Frame()
    {
        ThreadManager.UpdateMain();
        Scheduler.Update();
        EachFrame?.Invoke();
    }

    public void Until(Func<bool> condition, string what, double seconds = 10) => Wait.Until(condition, what, seconds, Frame);
}

/// <summary>
/// One voice client as the match screen puts it together: its own control channel, datagram path and
/// peers, playback on the loopback device (the test listens to it) and the given microphone.
/// </summary>
internal sealed class VoiceClient : IDisposable
{
    private readonly Lifetime _screen = new();
    private readonly Listener _listener;

    public VoiceClient(MainLoop loop, CountingCapture microphone, OpenAlPlayback playback)
    {
        Playback = playback;
        Microphone = microphone;
        _listener = new Listener(playback);
        Receiver = new Receiver();
        Connector = new Connector(Receiver, loop.ThreadManager, loop.Scheduler);
        var devices = new VoiceDevices(new PlatformVoice(microphone), new OpusCodecFactory(), playback, playback, new AppSettings());
        Voice = new Murmex.Scripts.Voice.Voice(devices, Connector, Receiver, new Sender(Connector), loop.Scheduler, new AudioMixerGroup());
        new ClientHandler(Receiver, Voice).Start(_screen);
    }

    public OpenAlPlayback Playback { get; }
    public CountingCapture Microphone { get; }
    public Receiver Receiver { get; }
    public Connector Connector { get; }
    public Murmex.Scripts.Voice.Voice Voice { get; }
    public Udp Transport => (Udp)Voice.networkManager!.Transport!;
    public float[] Heard => _listener.Heard;

    /// <summary>Renders the loopback device up to the wall clock, as a sound card would.</summary>
    public void Listen() => _listener.Listen();

    public void Dispose()
    {
        Voice.Dispose();
        _screen.Dispose();
        Connector.Dispose();
        Playback.Dispose();
    }

    private sealed class AppSettings : IApplicationSettings
    {
        public int TargetFrameRate { get; set; }
        public bool KeepScreenAwake { get; set; }
    }
}

/// <summary>A capture platform that counts (and may keep) the frames its capture delivers; with no inner
/// platform it is a microphone that never delivers.</summary>
internal sealed class CountingCapture(IVoiceCapturePlatform? inner, IAudioConfiguration configuration, Action<float[]>? keep = null)
    : IVoiceCapturePlatform
{
    private int _frames;

    public int Frames => Volatile.Read(ref _frames);
    private Action<float[]>? Keep => keep;
    public IMicrophoneRecorder Microphone => inner?.Microphone ?? throw new NotSupportedException();
    public IAudioConfiguration Configuration => configuration;

    public IVoiceCaptureService CreateCaptureService(int frequency, int segmentSize) =>
        new Counted(inner?.CreateCaptureService(frequency, segmentSize), this);

    private sealed class Counted(IVoiceCaptureService? service, CountingCapture owner) : IVoiceCaptureService
    {
        public void SetFrameHandler(Action<short[]> handler) => service?.SetFrameHandler(frame =>
        {
            Interlocked.Increment(ref owner._frames);
            if (owner.Keep is { } keep)
            {
                var copy = new float[frame.Length];
                VoicePlatform.ToFloat(frame, copy);
                keep(copy);
            }
            handler(frame);
        });

        public void Reset() => service?.Reset();
        public void SetCleaning(bool on) => service?.SetCleaning(on);
        public void Dispose() => service?.Dispose();
    }
}

/// <summary>A microphone that says given samples frame by frame at the pace of a real one.</summary>
internal sealed class PushedMicrophone(IAudioConfiguration configuration) : IVoiceCapturePlatform, IVoiceCaptureService
{
    private volatile Action<short[]>? _handler;

    public IMicrophoneRecorder Microphone => throw new NotSupportedException();
    public IAudioConfiguration Configuration => configuration;
    public IVoiceCaptureService CreateCaptureService(int frequency, int segmentSize) => this;
    public void SetFrameHandler(Action<short[]> handler) => _handler = handler;
    public void Reset() { }
    public void Dispose() => _handler = null;

    public void Speak(float[] samples)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; (frame + 1) * 1920 <= samples.Length; frame++)
        {
            var wait = frame * 40 - clock.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            _handler?.Invoke(samples.AsSpan(frame * 1920, 1920).ToArray().Select(x => (short)(x * 32767)).ToArray());
        }
    }
}
