using Mafia.Desktop.Audio;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Mafia.Desktop.Tests.Audio;

/// <summary>Peer outputs on OpenAL Soft's loopback device: every render advances exactly what is asked,
/// and the per-frame step runs when <see cref="Frame"/> is called.</summary>
internal sealed class LoopbackRig : IDisposable
{
    public const int Slot = 1920;

    public OpenAlPlayback Playback { get; } = OpenAlPlayback.OpenLoopback();
    public Scheduler Scheduler { get; } = new(new ManualClock());
    public AudioMixerGroup Group { get; } = new();

    public PeerAudioOutput.Factory Factory(int minSegCount = 20) =>
        new(Playback, Scheduler) { BufferSegCount = 30, MinSegCount = minSegCount };

    public PeerAudioOutput Create(int minSegCount = 20) => Factory(minSegCount).Create(Group, 48000, 1, Slot);

    public void Frame() => Scheduler.Update();

    /// <summary>Renders <paramref name="samples"/> with a per-frame step after every slot's worth.</summary>
    public float[] Play(int samples)
    {
        var output = new float[samples];
        for (var done = 0; done < samples; done += Slot)
        {
            Playback.Render(output.AsSpan(done, Math.Min(Slot, samples - done)));
            Frame();
        }
        return output;
    }

    /// <summary>A segment whose every sample is <paramref name="value"/>.</summary>
    public static float[] Segment(float value) => Enumerable.Repeat(value, Slot).ToArray();

    public static float[] SlotOf(PeerAudioOutput output, int slot) =>
        ((ManagedClip)output.Ring.AudioClip).Data.AsSpan(slot * Slot, Slot).ToArray();

    public void Dispose() => Playback.Dispose();
}

internal static class PlaybackRendering
{
    public static float[] Render(this Mafia.Desktop.Audio.OpenAlPlayback playback, int samples)
    {
        var output = new float[samples];
        playback.Render(output);
        return output;
    }
}
