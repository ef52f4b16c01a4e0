/*
 * Runs the platform's microphone on the desktop voice devices and checks that capture outlives a
 * change of audio device: frames keep their full length, and none follow the stop.
 */
using Mafia.Desktop.Audio;
using Murmex.Scripts.Voice;

namespace Mafia.EndToEnd.Tests.Voice;

[Collection(VoiceDevicesCollection.Name)]
public class MicrophoneTests
{
    [PulseFact]
    public void After_a_device_change_frames_keep_arriving_whole_and_none_after_stop()
    {
        var loop = new MainLoop();
        using var devices = new DesktopVoiceAudio(OpenAlPlayback.OpenLoopback(new EchoReference()));
        var frames = new List<float[]>();
        // The list is touched only under its lock, as frames may arrive on another thread.
        int Count() { lock (frames) return frames.Count; }
        var microphone = new PlatformVoice(devices).CreateVoicePlatform(48000, 1920, frame => { lock (frames) frames.Add(frame.ToArray()); });
        microphone.Start();
        loop.Until(() => Count() >= 5, "the first frames");

        devices.Playback.NotifyConfigurationChanged();
        // Read after the notification, so the ten frames awaited next all arrive later than that
        // call.
        var changedAt = Count();
        loop.Until(() => Count() >= changedAt + 10, "frames after the change");

        microphone.Stop();
        var stoppedAt = Count();
        Wait.Never(() => Count() != stoppedAt, TimeSpan.FromMilliseconds(200), "a frame after the stop");
        lock (frames) Assert.All(frames, frame => Assert.Equal(1920, frame.Length));
    }
}
