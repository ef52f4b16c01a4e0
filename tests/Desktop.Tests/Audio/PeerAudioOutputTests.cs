/*
 * Follows a peer's output from fed segments to rendered sound, on a ring of 30 slots of 1920
 * samples. Feed numbers the segments and writes them to the ring; the per-frame step run by
 * rig.Frame starts the source and zeroes slots that play has left. The first segment only fixes
 * the numbering, so slot 0 stays silent and segment k goes to slot (k − 1) % 30. Rendering and
 * stepping have to alternate, as rig.Play does, for the output to notice that play has moved.
 */
namespace Mafia.Desktop.Tests.Audio;

[Collection(AudioCollection.Name)]
public class PeerAudioOutputTests
{
    private const int Slot = LoopbackRig.Slot;

    /// <summary>
    /// Gives every segment a level of its own, 0.01 for the first and 0.20 for the twentieth, so a
    /// slot's content tells which segment it holds.
    /// </summary>
    private static float Value(int segment) => segment / 100f;

    private static void FeedSegments(Murmex.Scripts.Voice.PeerAudioOutput output, int from, int to)
    {
        for (var k = from; k <= to; k++) output.Feed(48000, 1, LoopbackRig.Segment(Value(k)));
    }

    [Fact]
    public void Starts_on_the_frame_after_the_twentieth_segment_with_slot_zero_silent()
    {
        using var rig = new LoopbackRig();
        var output = rig.Create();
        rig.Frame();
        Assert.True(output.AudioSource.Mute);

        FeedSegments(output, 1, 19);
        rig.Frame();
        Assert.False(output.AudioSource.IsPlaying);
        Assert.True(output.AudioSource.Mute);

        FeedSegments(output, 20, 20);
        Assert.False(output.AudioSource.IsPlaying);
        rig.Frame();
        Assert.True(output.AudioSource.IsPlaying);
        Assert.False(output.AudioSource.Mute);

        var heard = rig.Play(20 * Slot);
        Assert.All(heard[..Slot], sample => Assert.Equal(0f, sample));
        // The gain between clip and output is not assumed but measured on segment 2; the slots are
        // then compared at their middle sample.
        var scale = heard[Slot + Slot / 2] / Value(2);
        for (var slot = 1; slot < 20; slot++)
            Assert.Equal(Value(slot + 1) * scale, heard[slot * Slot + Slot / 2], 5);
    }

    /// <summary>
    /// A request of 0 gives the whole ring of 30, −5 becomes 1, and 50 is cut to 30.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(-5, 1)]
    [InlineData(50, 30)]
    [InlineData(1, 1)]
    [InlineData(20, 20)]
    public void New_clamps_the_start_count_to_the_ring(int requested, int used)
    {
        using var rig = new LoopbackRig();
        Assert.Equal(used, rig.Create(requested).MinSegCount);
    }

    [Fact]
    public void A_segment_for_the_slot_being_played_is_dropped_until_the_play_position_moves_on()
    {
        using var rig = new LoopbackRig();
        var output = rig.Create();
        FeedSegments(output, 1, 20);
        rig.Frame();
        rig.Play(4 * Slot);
        FeedSegments(output, 21, 35); // segment 35 lands in slot 4, where the play position is
        Assert.Equal(35, output.Index);

        // Play is still in slot 4, so this segment is dropped and takes no number. One slot later
        // the next feed becomes segment 36, in slot (36 − 1) % 30 = 5.
        output.Feed(48000, 1, LoopbackRig.Segment(0.9f));
        Assert.Equal(35, output.Index);

        rig.Play(Slot);
        output.Feed(48000, 1, LoopbackRig.Segment(0.5f));
        Assert.Equal(36, output.Index);
        Assert.All(LoopbackRig.SlotOf(output, 5), sample => Assert.Equal(0.5f, sample));
    }

    [Fact]
    public void A_segment_written_two_slots_ahead_of_the_play_position_is_heard()
    {
        using var rig = new LoopbackRig();
        var output = rig.Create(2);
        FeedSegments(output, 1, 2); // segment 2 in slot 1
        rig.Frame();
        Assert.True(output.AudioSource.IsPlaying);

        // Playing slot 0: the next segment goes to slot 2, 40 ms beyond the slot being heard.
        FeedSegments(output, 3, 3);
        var heard = rig.Play(3 * Slot);

        var scale = heard[Slot + Slot / 2] / Value(2);
        Assert.Equal(Value(3) * scale, heard[2 * Slot + Slot / 2], 5);
    }

    [Fact]
    public void The_slot_the_play_position_left_is_zeroed()
    {
        using var rig = new LoopbackRig();
        var output = rig.Create();
        FeedSegments(output, 1, 20);
        rig.Frame();
        Assert.All(LoopbackRig.SlotOf(output, 7), sample => Assert.Equal(Value(8), sample));

        // Play is now in slot 8: slot 7 has been wiped, so it would not sound again on the next
        // round, while slot 9 still waits with segment 10.
        rig.Play(8 * Slot);

        Assert.All(LoopbackRig.SlotOf(output, 7), sample => Assert.Equal(0f, sample));
        Assert.All(LoopbackRig.SlotOf(output, 9), sample => Assert.Equal(Value(10), sample));
    }

    [Fact]
    public void Segment_numbers_never_collide_with_slots_already_played()
    {
        using var rig = new LoopbackRig();
        var output = rig.Create(2);
        FeedSegments(output, 1, 2);
        rig.Frame();
        rig.Play(12 * Slot); // the per-frame step has seen slots 0 to 12

        FeedSegments(output, 3, 13);

        Assert.Equal(13, output.Index);
        Assert.Equal(13, output.AheadCount);
        Assert.All(LoopbackRig.SlotOf(output, 11), sample => Assert.Equal(Value(12), sample));
    }

    [Fact]
    public void Once_playing_a_silent_peer_plays_silence_unmuted()
    {
        using var rig = new LoopbackRig();
        var output = rig.Create();
        FeedSegments(output, 1, 20);
        rig.Frame();

        var heard = rig.Play(31 * Slot);

        Assert.All(heard[(30 * Slot)..], sample => Assert.Equal(0f, sample));
        Assert.True(output.AudioSource.IsPlaying);
        Assert.False(output.AudioSource.Mute);
    }

    [Fact]
    public void Writes_before_the_first_number_or_below_zero_are_refused()
    {
        using var rig = new LoopbackRig();
        var ring = rig.Create().Ring;
        Assert.False(ring.Write(-1, LoopbackRig.Segment(1)));
        Assert.True(ring.Write(5, LoopbackRig.Segment(1)));
        Assert.False(ring.Write(4, LoopbackRig.Segment(1)));
        // Number 5 was the first accepted and is the base. Writing it again succeeds but stores
        // nothing, as its slot is −1; 36 maps to (36 − 5) % 30 = 1.
        Assert.True(ring.Write(5, LoopbackRig.Segment(1)));
        Assert.Equal(-1, ring.GetNormalizedIndex(5));
        Assert.Equal(1, ring.GetNormalizedIndex(36));
        Assert.All(((Mafia.Desktop.Audio.ManagedClip)ring.AudioClip).Data, sample => Assert.Equal(0f, sample));
    }

    [Fact]
    public void Disposing_stops_the_per_frame_step_and_releases_the_source()
    {
        using var rig = new LoopbackRig();
        var output = rig.Create();
        FeedSegments(output, 1, 20);
        // Twenty segments are enough to start on the next frame, so disposal has to come before
        // that frame for the test to mean anything.
        output.Dispose();
        rig.Frame();
        Assert.False(output.AudioSource.IsPlaying);
        Assert.Equal(0, rig.Scheduler.Pending);
    }
}
