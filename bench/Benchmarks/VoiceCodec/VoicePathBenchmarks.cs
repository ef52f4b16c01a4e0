using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Mafia.Desktop.Audio;
using Murmex.Scripts.Network;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Mafia.Benchmarks.VoiceCodec;

/// <summary>
/// What the voice client's own code costs around the codecs, allocation above all: one 40 ms frame through the
/// capture (four chunks cleaned, the frame handed to the level meter and the encoder), and one datagram over a real
/// loopback socket until it is in its peer's ring, against a frame of the main loop with nothing received.
/// </summary>
[MemoryDiagnoser]
public class VoicePathBenchmarks
{
    private const int PeerId = 7;

    private readonly short[] _chunk = new short[SpeexVoiceProcessor.ChunkSamples];
    private readonly byte[] _packet = new byte[OpusSettings.MaxPacketBytes];
    private readonly float[] _mixed = new float[OpusSettings.FrameSize];
    private readonly MicLevel _level = new();
    private readonly ThreadManager _threads = new("voice");
    private readonly Scheduler _scheduler = new(new ManualClock());
    private OpenAlVoiceCapture _capture = null!;
    private AndroidMic _microphone = null!;
    private OpusEncoder _encoder = null!;
    private OpenAlPlayback _playback = null!;
    private PlayerHandler _players = null!;
    private NetworkManager _network = null!;
    private Socket _service = null!;
    private byte[] _datagram = null!;
    private long _began;
    private int _sent;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardError = false;
        for (var i = 0; i < _chunk.Length; i++) _chunk[i] = (short)(SpeechLike.Sample(i) * 20000);
        _encoder = new OpusEncoder();
        // A recording device that is not there: the capture's own thread never delivers, the benchmark does.
        _capture = new OpenAlVoiceCapture(48000, OpusSettings.FrameSize, new EchoReference(), "no such recording device");
        _microphone = new AndroidMic(new OneCapture(_capture), 48000, OpusSettings.FrameSize, frame =>
        {
            _level.Measure(frame);
            _encoder.Encode(frame, _packet);
        });
        _microphone.Start();

        _service = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _service.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _playback = OpenAlPlayback.OpenLoopback();
        var codecs = new OpusCodecFactory();
        var devices = new VoiceDevices(new PlatformVoice(new OneCapture(_capture)), codecs, _playback, _playback, new NoSettings());
        _players = new PlayerHandler(48000, OpusSettings.FrameSize, new AudioMixerGroup(), devices, _scheduler);
        _players.AddAudioClip(PeerId);
        _network = new NetworkManager(_players, OpusSettings.FrameSize, new Receiver(), "127.0.0.1",
            ((IPEndPoint)_service.LocalEndPoint!).Port, codecs, _scheduler);
        _network.Init();
        _service.Connect(((Udp)_network.Transport!).client!.LocalEndPoint!);

        var length = _encoder.Encode(SpeechLike.Frame(3), _packet);
        _datagram = new byte[4 + length];
        BitConverter.TryWriteBytes(_datagram, PeerId);
        _packet.AsSpan(0, length).CopyTo(_datagram.AsSpan(4));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _network.Close();
        _players.Dispose();
        _network.Release();
        _service.Dispose();
        _playback.Dispose();
        _microphone.Stop();
        _encoder.Dispose();
    }

    [Benchmark(Description = "capture: one 40 ms frame (4 chunks cleaned, level, encode)")]
    public void CaptureFrame()
    {
        for (var chunk = 0; chunk < 4; chunk++)
        {
            _capture.OnChunk(_chunk, _began);
            _began += _chunk.Length;
        }
    }

    [Benchmark(Description = "receive: one datagram until in its peer's ring, then a frame and 40 ms played")]
    public void ReceiveDatagram()
    {
        var target = ++_sent;
        _service.Send(_datagram);
        // The receiving side runs on its own thread: give it the time to, then frames until the packet is in.
        Thread.Sleep(1);
        var peer = _players.Peers[PeerId];
        do Frame();
        while (peer.Decoded < target);
    }

    [Benchmark(Description = "baseline: a frame and 40 ms played, nothing received")]
    public void FrameOnly() => Frame();

    private void Frame()
    {
        _threads.UpdateMain();
        _scheduler.Update();
        _playback.Render(_mixed);
    }

    private sealed class OneCapture(IVoiceCaptureService service) : IVoiceCapturePlatform, IAudioConfiguration
    {
        public IMicrophoneRecorder Microphone => throw new NotSupportedException();
        public IAudioConfiguration Configuration => this;
        public IVoiceCaptureService CreateCaptureService(int frequency, int segmentSize) => service;
        public event Action? ConfigurationChanged { add { } remove { } }
    }

    private sealed class NoSettings : IApplicationSettings
    {
        public int TargetFrameRate { get; set; }
        public bool KeepScreenAwake { get; set; }
    }
}
