/*
 * Covers the way microphone sound becomes frames: the conversion of 16-bit samples to floats, the
 * OpenAL capture when its device cannot be found, and DefaultMic driven by a scripted recorder.
 * With the recorder, segments arrive exactly when a test delivers them, while the OpenAL test has
 * to wait for its log line.
 */
using Mafia.Desktop.Audio;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Mafia.Desktop.Tests.Audio;

[Collection(AudioCollection.Name)]
public class CaptureTests
{
    [Theory]
    [InlineData((short)32767, 1.0f)]
    [InlineData((short)0, 0f)]
    [InlineData((short)-32767, -1.0f)]
    [InlineData((short)-32768, -1.0000305f)]
    public void Samples_become_floats_by_dividing_by_32767(short sample, float expected)
    {
        var frame = new float[1];
        VoicePlatform.ToFloat([sample], frame);
        Assert.Equal(expected, frame[0], 6);
    }

    [Fact]
    public void Without_a_recording_device_no_frame_arrives_and_one_line_is_logged()
    {
        var lines = new List<string>();
        // Lines may come from another thread than the test's, so the list is locked wherever it is
        // read or written.
        using var sink = Log.AddSink((_, line) => { lock (lines) lines.Add(line); });
        var frames = 0;
        using (var capture = new OpenAlVoiceCapture(48000, 1920, new EchoReference(), "no such recording device"))
        {
            capture.SetFrameHandler(_ => Interlocked.Increment(ref frames));
            // The wait ends at the log line or after 5 seconds; in the second case the last
            // assertion fails instead of the test hanging.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (DateTime.UtcNow < deadline)
            {
                lock (lines) if (lines.Contains("No recording device")) break;
                Thread.Sleep(10);
            }
        }
        Assert.Equal(0, frames);
        lock (lines) Assert.Single(lines, line => line == "No recording device");
    }

    [Fact]
    public void The_plain_recorder_is_asked_for_40_ms_segments_and_passes_them_on()
    {
        var recorder = new ScriptedRecorder(["mic"]);
        var frames = new List<float[]>();
        var mic = new DefaultMic(recorder, 48000, 1920, frames.Add);

        mic.Start();
        recorder.Deliver(new float[1920]);
        mic.Stop();
        // The recorder raises its event even after StopRecording, so the single frame counted
        // below shows that Stop also ends the passing on.
        recorder.Deliver(new float[1920]);

        // 1920 samples at 48000 Hz last 1920 / 48000 s = 40 ms.
        Assert.Equal((48000, 40), recorder.Started);
        Assert.Single(frames);
        Assert.False(recorder.Recording);
    }

    [Fact]
    public void The_plain_recorder_without_a_device_does_nothing()
    {
        var recorder = new ScriptedRecorder([]);
        var mic = new DefaultMic(recorder, 48000, 1920, _ => { });
        mic.Start();
        Assert.Null(recorder.Started);
    }

    private sealed class ScriptedRecorder(string[] names) : IMicrophoneRecorder
    {
        public IReadOnlyList<string> devices => names;
        public (int Frequency, int Milliseconds)? Started { get; private set; }
        public bool Recording { get; private set; }
        public event Action<int, float[]>? OnSegment;

        public void StartRecording(int frequency, int segmentMilliseconds)
        {
            Started = (frequency, segmentMilliseconds);
            Recording = true;
        }

        public void StopRecording() => Recording = false;

        public void Deliver(float[] samples) => OnSegment?.Invoke(0, samples);
    }
}
