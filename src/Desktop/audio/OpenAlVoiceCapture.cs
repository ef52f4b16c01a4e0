using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Mafia.Desktop.Audio;

/// <summary>
/// The echo-cancelling capture: OpenAL recording, cleaned by SpeexDSP against what the playback gives
/// out, delivered in frames of the requested size on the capture thread.
/// </summary>
public sealed class OpenAlVoiceCapture : IVoiceCaptureService
{
    private readonly object _gate = new();
    private readonly EchoReference _reference;
    private readonly SpeexVoiceProcessor _processor;
    private readonly OpenAlCaptureStream _stream;
    private readonly short[] _frame;
    private readonly short[] _played = new short[SpeexVoiceProcessor.ChunkSamples];
    private Action<short[]>? _handler;
    private int _filled;
    private volatile bool _cleaning = true;
    private bool _released;

    public OpenAlVoiceCapture(int frequency, int segmentSize, EchoReference reference, string? deviceName = null)
    {
        if (segmentSize % SpeexVoiceProcessor.ChunkSamples != 0)
            throw new ArgumentException($"frames must be whole {SpeexVoiceProcessor.ChunkSamples}-sample chunks", nameof(segmentSize));
        _reference = reference;
        _frame = new short[segmentSize];
        _processor = new SpeexVoiceProcessor(frequency);
        _stream = new OpenAlCaptureStream(frequency, SpeexVoiceProcessor.ChunkSamples, OnChunk, "voice capture", deviceName,
            segmentSize / SpeexVoiceProcessor.ChunkSamples);
    }

    public SpeexVoiceProcessor Processor => _processor;

    public void SetFrameHandler(Action<short[]> handler)
    {
        lock (_gate)
        {
            if (_released) return;
            _handler = handler;
            _stream.Start();
        }
    }

    public void Reset()
    {
        lock (_gate)
        {
            if (_released) return;
            _stream.Stop();
            _filled = 0;
            _processor.Reset();
            _reference.Clear();
            if (_handler != null) _stream.Start();
        }
    }

    public void SetCleaning(bool on) => _cleaning = on;

    internal void OnChunk(short[] chunk, long began)
    {
        // Taken even when not cleaning: the reference clears what it gives, and stale samples would spoil it later.
        _reference.Take(began, _played);
        if (_cleaning) _processor.Process(chunk, _played);
        chunk.CopyTo(_frame, _filled);
        _filled += chunk.Length;
        if (_filled < _frame.Length) return;
        _filled = 0;
        try
        {
            // Lent for the call: the frame's array fills again from the next chunk.
            _handler?.Invoke(_frame);
        }
        catch (Exception error)
        {
            Log.Error("Voice frame handler failed", error);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_released) return;
            _released = true;
            _stream.Stop();
            _handler = null;
            _processor.Dispose();
        }
    }
}
