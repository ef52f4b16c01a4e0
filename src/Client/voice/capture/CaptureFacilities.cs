namespace Murmex.Scripts.Voice;

/// <summary>What the platform offers for recording the voice.</summary>
public interface IVoiceCapturePlatform
{
    /// <summary>A capture of 16-bit mono frames of <paramref name="segmentSize"/> samples with echo
    /// cancellation, gain control and noise suppression on. It records once it has a frame handler.</summary>
    IVoiceCaptureService CreateCaptureService(int frequency, int segmentSize);

    /// <summary>The plain recorder of the process, without any processing.</summary>
    IMicrophoneRecorder Microphone { get; }

    /// <summary>Tells when the audio devices changed.</summary>
    IAudioConfiguration Configuration { get; }
}

/// <summary>The echo-cancelling capture. Disposing releases it: no frame is delivered afterwards.</summary>
public interface IVoiceCaptureService : IDisposable
{
    /// <summary>
    /// Sets the handler of each captured frame (called on the capture thread) and starts recording. The
    /// frame is lent for the call only: its array is filled again with the next frame.
    /// </summary>
    void SetFrameHandler(Action<short[]> handler);

    /// <summary>Starts over on the current device: after a device change, with the same frame size and rate.</summary>
    void Reset();

    /// <summary>
    /// Whether frames are cleaned (echo cancelling, denoising, gain). While the microphone is closed they
    /// are only counted and measured, so the capture hands them on as recorded; on by default.
    /// </summary>
    void SetCleaning(bool on) { }
}

/// <summary>The generic microphone recorder: one per process.</summary>
public interface IMicrophoneRecorder
{
    IReadOnlyList<string> devices { get; }

    void StartRecording(int frequency, int segmentMilliseconds);

    void StopRecording();

    /// <summary>One recorded segment: its index and its float samples (capture thread), lent for the call only.</summary>
    event Action<int, float[]> OnSegment;
}
