using Murmex.Scripts.Voice;

namespace Mafia.Desktop.Audio;

/// <summary>The plain recorder: OpenAL capture cut into segments of the asked length, no processing.</summary>
public sealed class OpenAlMicrophoneRecorder : IMicrophoneRecorder, IDisposable
{
    private readonly object _gate = new();
    private OpenAlCaptureStream? _stream;
    private int _index;
    // The segment handed on, refilled for every chunk; a listener that keeps samples copies them.
    private float[] _segment = [];

    public IReadOnlyList<string> devices => OpenAlNative.GetStringList(IntPtr.Zero, OpenAlNative.AlcCaptureDeviceSpecifier);

    public event Action<int, float[]>? OnSegment;

    public void StartRecording(int frequency, int segmentMilliseconds)
    {
        lock (_gate)
        {
            _stream?.Stop();
            _index = 0;
            _stream = new OpenAlCaptureStream(frequency, frequency * segmentMilliseconds / 1000, OnChunk, "microphone");
            _stream.Start();
        }
    }

    public void StopRecording()
    {
        lock (_gate)
        {
            _stream?.Stop();
            _stream = null;
        }
    }

    private void OnChunk(short[] chunk, long began)
    {
        if (_segment.Length != chunk.Length) _segment = new float[chunk.Length];
        VoicePlatform.ToFloat(chunk, _segment);
        OnSegment?.Invoke(_index++, _segment);
    }

    public void Dispose() => StopRecording();
}
