/*
 * Passes microphone frames from the platform's capture service to OnSampleReady, converted from
 * 16-bit to float. The service exists from construction, records once Start gives it a handler and
 * is disposed by Stop; a later Start creates another.
 */
using Project.Scripts.Core;

namespace Murmex.Scripts.Voice;

/// <summary>The microphone with echo cancellation, gain control and noise suppression, through the
/// platform's capture service.</summary>
public sealed class AndroidMic : VoicePlatform
{
    private readonly IVoiceCapturePlatform _platform;
    private IVoiceCaptureService? _service;
    private Lifetime? _running;
    private bool _cleaning = true;
    // The frame handed on, refilled for every frame on the capture thread (one capture runs at a time).
    private float[] _frame = [];

    public AndroidMic(IVoiceCapturePlatform platform, int frequency, int segmentSize, Action<float[]>? onSampleReady)
        : base(frequency, segmentSize, onSampleReady)
    {
        _platform = platform;
        Log.Info("create android");
        _service = platform.CreateCaptureService(frequency, segmentSize);
    }

    public override void Start()
    {
        _service ??= _platform.CreateCaptureService(frequency, segmentSize);
        // A repeated Start ends the previous device-change subscription first, so one change does
        // not reset the service twice.
        _running?.Dispose();
        _running = new Lifetime();
        var service = _service;
        // Applied before the handler, which starts recording; a newly created service cleans by
        // default, so the remembered choice has to be given to it again.
        service.SetCleaning(_cleaning);
        void OnChange()
        {
            Log.Info("Change");
            service.Reset();
        }
        _platform.Configuration.ConfigurationChanged += OnChange;
        _running.Own(() => _platform.Configuration.ConfigurationChanged -= OnChange);
        service.SetFrameHandler(OnFrame);
    }

    private void OnFrame(short[] samples)
    {
        if (_frame.Length != samples.Length) _frame = new float[samples.Length];
        ToFloat(samples, _frame);
        OnSampleReady?.Invoke(_frame);
    }

    public override void SetCleaning(bool on)
    {
        _cleaning = on;
        _service?.SetCleaning(on);
    }

    public override void Stop()
    {
        // Unsubscribing comes first, so a later device change does not call Reset on the disposed
        // service.
        _running?.Dispose();
        _running = null;
        _service?.Dispose();
        _service = null;
    }
}
