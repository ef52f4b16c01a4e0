using BenchmarkDotNet.Attributes;
using Mafia.Desktop.Audio;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Mafia.Benchmarks.VoiceCodec;

/// <summary>The per-frame work of the voice path: one encode and capture clean-up per 40 ms for the
/// speaker, one decode and ring write per 40 ms for every peer heard.</summary>
[MemoryDiagnoser]
public class VoiceCodecBenchmarks
{
    /// <summary>The goal: all of one 40 ms frame for this many peers under 3 % of one core (1.2 ms).</summary>
    private const int Peers = 9;

    private readonly float[] _frame = SpeechLike.Frame(0);
    private readonly float[] _far = SpeechLike.Frame(7);
    private readonly byte[] _packet = new byte[OpusSettings.MaxPacketBytes];
    private readonly byte[] _sent = new byte[OpusSettings.MaxPacketBytes];
    private readonly float[] _decoded = new float[OpusSettings.FrameSize];
    private readonly float[] _mixed = new float[OpusSettings.FrameSize];
    private readonly short[] _recorded = new short[SpeexVoiceProcessor.ChunkSamples];
    private readonly short[] _played = new short[SpeexVoiceProcessor.ChunkSamples];
    private OpusEncoder _encoder = null!;
    private OpusDecoder _decoder = null!;
    private OpusDecoder[] _peers = null!;
    private SpeexVoiceProcessor _processor = null!;
    private OpenAlPlayback _playback = null!;
    private OpenAlPlayback _mixer = null!;
    private PeerAudioOutput _output = null!;
    private PeerAudioOutput[] _heard = null!;
    private Scheduler _scheduler = null!;
    private int _length;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardError = false;
        _encoder = new OpusEncoder();
        _decoder = new OpusDecoder();
        _peers = Enumerable.Range(0, Peers).Select(_ => new OpusDecoder()).ToArray();
        _processor = new SpeexVoiceProcessor(48000);
        _length = _encoder.Encode(_frame, _packet);
        _playback = OpenAlPlayback.OpenLoopback();
        _scheduler = new Scheduler(new ManualClock());
        _output = new PeerAudioOutput.Factory(_playback, _scheduler).Create(new AudioMixerGroup(), 48000, 1, 1920);
        // The nine peers of the whole path play on a device of their own, so the ring case mixes one source.
        _mixer = OpenAlPlayback.OpenLoopback();
        var outputs = new PeerAudioOutput.Factory(_mixer, _scheduler);
        _heard = Enumerable.Range(0, Peers).Select(_ => outputs.Create(new AudioMixerGroup(), 48000, 1, 1920)).ToArray();
        foreach (var output in _heard.Append(_output))
            for (var i = 0; i < 20; i++) output.Feed(48000, 1, _decoded);
        _scheduler.Update();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _output.Dispose();
        foreach (var output in _heard) output.Dispose();
        _mixer.Dispose();
        _playback.Dispose();
        _processor.Dispose();
        _decoder.Dispose();
        foreach (var peer in _peers) peer.Dispose();
        _encoder.Dispose();
    }

    [Benchmark(Description = "encode one 40 ms frame")]
    public int Encode() => _encoder.Encode(_frame, _packet);

    [Benchmark(Description = "decode + soft clip one packet")]
    public int Decode() => _decoder.Decode(_packet.AsSpan(0, _length), _decoded);

    [Benchmark(Description = "echo cancel + denoise + AGC one frame")]
    public void Clean()
    {
        for (var chunk = 0; chunk < 4; chunk++)
        {
            for (var i = 0; i < _recorded.Length; i++) _recorded[i] = (short)(_frame[chunk * 480 + i] * 20000);
            _processor.Process(_recorded, _played);
        }
    }

    [Benchmark(Description = "ring: feed one segment, play 40 ms, frame step")]
    public void Feed()
    {
        _output.Feed(48000, 1, _decoded);
        _playback.Render(_mixed);
        _scheduler.Update();
    }

    /// <summary>What the client does in 40 ms while it talks and hears nine peers: the capture clean-up and
    /// encode, every peer's decode into its own ring, and one 40 ms mix of the nine sources. The voice-floor
    /// harness times this beside the same native calls made from C.</summary>
    [Benchmark(Description = "whole path for nine peers, one frame (speaker heard back)")]
    public void WholePath()
    {
        for (var chunk = 0; chunk < 4; chunk++)
        {
            for (var i = 0; i < _recorded.Length; i++)
            {
                _recorded[i] = (short)(_frame[chunk * 480 + i] * 20000);
                _played[i] = (short)(_far[chunk * 480 + i] * 20000);
            }
            _processor.Process(_recorded, _played);
        }
        _encoder.Encode(_frame, _sent);
        for (var peer = 0; peer < Peers; peer++)
        {
            _peers[peer].Decode(_packet.AsSpan(0, _length), _decoded);
            _heard[peer].Feed(48000, 1, _decoded);
        }
        _mixer.Render(_mixed);
        _scheduler.Update();
    }
}

/// <summary>A voiced, speech-like test signal: a few harmonics with a slow loudness swing.</summary>
internal static class SpeechLike
{
    public static float[] Frame(int index) => Enumerable.Range(index * 1920, 1920).Select(Sample).ToArray();

    public static float Sample(int i)
    {
        var t = i / 48000f;
        var swing = 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 3 * t);
        return swing * (0.3f * MathF.Sin(2 * MathF.PI * 140 * t) + 0.15f * MathF.Sin(2 * MathF.PI * 280 * t) + 0.08f * MathF.Sin(2 * MathF.PI * 1100 * t));
    }
}
