namespace Murmex.Scripts.Voice;

/// <summary>The plain microphone recorder, without echo cancellation or any other processing.</summary>
public sealed class DefaultMic : VoicePlatform
{
    private readonly IMicrophoneRecorder _recorder;
    private readonly Action<int, float[]> _onSegment;
    private bool _recording;

    public DefaultMic(IMicrophoneRecorder recorder, int frequency, int segmentSize, Action<float[]>? onSampleReady)
        : base(frequency, segmentSize, onSampleReady)
    {
        _recorder = recorder;
        _onSegment = (_, samples) => OnSampleReady?.Invoke(samples);
    }

    /// <summary>The recorder's segment length: one frame, in whole milliseconds.</summary>
    public int SegmentMilliseconds => (int)((double)segmentSize / frequency * 1000);

    public override void Start()
    {
        if (_recorder.devices.Count == 0 || _recording) return;
        _recorder.StartRecording(frequency, SegmentMilliseconds);
        _recorder.OnSegment += _onSegment;
        _recording = true;
    }

    public override void Stop()
    {
        try
        {
            _recorder.StopRecording();
            _recorder.OnSegment -= _onSegment;
        }
        catch (Exception)
        {
            // Stopping a recorder that already failed changes nothing.
        }
        _recording = false;
    }
}
