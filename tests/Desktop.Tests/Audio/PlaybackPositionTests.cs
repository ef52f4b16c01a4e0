/*
 * Checks on the loopback device that a source's play position, volume and mute act on what is
 * rendered. Sound advances only through Render, so positions can be compared to the exact sample.
 */
using Murmex.Scripts.Voice;

namespace Mafia.Desktop.Tests.Audio;

[Collection(AudioCollection.Name)]
public class PlaybackPositionTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(479)]
    [InlineData(1920)]
    [InlineData(1921)]
    [InlineData(57599)]
    [InlineData(57600)]
    [InlineData(60000)]
    public void Position_is_the_rendered_sample_count_around_the_ring(int rendered)
    {
        using var rig = new LoopbackRig();
        var source = rig.Playback.CreateSource(rig.Group);
        source.Loop = true;
        source.Clip = rig.Playback.CreateClip("clip", 30 * LoopbackRig.Slot, 1, 48000);
        source.Play();

        rig.Playback.Render(new float[rendered]);

        // The ring holds 30 * 1920 = 57600 samples: after 57600 rendered the position is 0 again,
        // after 60000 it is 2400.
        Assert.Equal(rendered % (30 * LoopbackRig.Slot), source.TimeSamples);
    }

    [Theory]
    [InlineData(0f, 1.0)]
    [InlineData(10f, 3.1623)]
    [InlineData(-6f, 0.5012)]
    [InlineData(-80f, 0.0001)]
    public void Volume_in_decibels_scales_what_is_heard(float decibels, double gain)
    {
        using var rig = new LoopbackRig();
        var source = PlaySteadyLoop(rig);
        var reference = rig.Playback.Render(2 * LoopbackRig.Slot);
        rig.Group.SetFloat("Volume", decibels);

        var louder = rig.Playback.Render(4 * LoopbackRig.Slot);

        // Gain is 10^(dB / 20), so 10 dB gives 3.1623. Comparing just the last samples leaves the
        // new volume nearly four slots to take effect.
        Assert.Equal(gain, louder[^1] / reference[^1], 3);
    }

    [Fact]
    public void A_muted_source_plays_on_in_silence()
    {
        using var rig = new LoopbackRig();
        var source = PlaySteadyLoop(rig);
        source.Mute = true;

        var heard = rig.Playback.Render(3 * LoopbackRig.Slot);

        // The first slot is not checked for silence, but it counts in the position: mute changes
        // what is heard and not the progress of the source.
        Assert.All(heard[LoopbackRig.Slot..], sample => Assert.Equal(0f, sample));
        Assert.Equal(3 * LoopbackRig.Slot, source.TimeSamples);
        Assert.True(source.IsPlaying);
    }

    // A looping clip of one steady level, so what is heard changes only with the source's settings.
    private static IAudioSource PlaySteadyLoop(LoopbackRig rig)
    {
        var clip = rig.Playback.CreateClip("clip", 4 * LoopbackRig.Slot, 1, 48000);
        clip.SetData(Enumerable.Repeat(0.25f, 4 * LoopbackRig.Slot).ToArray(), 0);
        var source = rig.Playback.CreateSource(rig.Group);
        source.Loop = true;
        source.Clip = clip;
        source.Play();
        return source;
    }
}
