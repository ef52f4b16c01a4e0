/*
 * Checks SpeexVoiceProcessor at 48 kHz from outside: which stages are on, when the echo canceller
 * joins in and drops out, and how much echo it removes. The tests hand Process a microphone chunk
 * and the chunk being played, then read the result from the same microphone array, because Process
 * works in place. Chunks have to go through one processor in order, since its cancelling state
 * depends on the chunks before.
 */
using Mafia.Desktop.Audio;

namespace Mafia.Desktop.Tests.Audio;

public class SpeexVoiceProcessorTests
{
    [Fact]
    public void Denoise_and_gain_control_are_on_and_the_canceller_is_linked_while_something_is_played()
    {
        using var processor = new SpeexVoiceProcessor(48000);
        Assert.Equal(48000, processor.EchoSamplingRate);
        Assert.True(processor.Denoise);
        Assert.True(processor.GainControl);
        var chunk = new short[SpeexVoiceProcessor.ChunkSamples];
        var quiet = new short[SpeexVoiceProcessor.ChunkSamples];
        var played = Enumerable.Range(0, chunk.Length).Select(i => (short)(3000 * Math.Sin(i * 0.05))).ToArray();

        processor.Process(chunk, quiet);
        Assert.False(processor.Cancelling);
        Assert.False(processor.EchoLinked);
        processor.Process(chunk, played);
        Assert.True(processor.Cancelling);
        Assert.True(processor.EchoLinked);
        // The echo of the last sound may ring for as long as the filter reaches, and no longer.
        var filterChunks = 48000 * SpeexVoiceProcessor.FilterMilliseconds / 1000 / chunk.Length;
        // These filterChunks - 1 silent chunks still fall within the reach of the filter; the
        // silent chunk after the loop completes the count and switches the canceller off.
        for (var i = 0; i < filterChunks - 1; i++) processor.Process(chunk, quiet);
        Assert.True(processor.Cancelling);
        processor.Process(chunk, quiet);
        Assert.False(processor.Cancelling);
        Assert.False(processor.EchoLinked);
    }

    [Fact]
    public void With_nothing_played_a_voice_leaves_the_canceller_as_it_came_and_with_every_stage_off_untouched()
    {
        var voice = Enumerable.Range(0, 48000).Select(i => (short)(8000 * Math.Sin(i * 0.03) * Math.Sin(i * 0.0004))).ToArray();
        var quiet = new short[SpeexVoiceProcessor.ChunkSamples];
        foreach (var stages in new[] { CleanupStages.EchoCancelling, CleanupStages.None })
        {
            using var processor = new SpeexVoiceProcessor(48000, stages);
            var chunk = new short[SpeexVoiceProcessor.ChunkSamples];
            for (var at = 0; at + chunk.Length <= voice.Length; at += chunk.Length)
            {
                // Refilled on each round because Process writes its output over the chunk.
                voice.AsSpan(at, chunk.Length).CopyTo(chunk);
                processor.Process(chunk, quiet);
                Assert.Equal(voice.AsSpan(at, chunk.Length).ToArray(), chunk);
            }
        }
    }

    [Fact]
    public void What_we_play_is_taken_out_of_what_the_microphone_hears()
    {
        using var processor = new SpeexVoiceProcessor(48000);
        var random = new Random(7);
        const int delay = 2400; // 50 ms from speaker to microphone
        var far = Enumerable.Range(0, 48000 * 6).Select(_ => (short)random.Next(-6000, 6000)).ToArray();
        double echoEnergy = 0, leftEnergy = 0;
        var chunk = new short[SpeexVoiceProcessor.ChunkSamples];
        // Starting at the delay keeps far[at - delay] from going below index 0.
        for (var at = delay; at + chunk.Length <= far.Length; at += chunk.Length)
        {
            for (var i = 0; i < chunk.Length; i++) chunk[i] = (short)(far[at - delay + i] / 2);
            // Has to be summed before Process overwrites the chunk.
            var heard = chunk.Select(s => (double)s * s).Sum();
            processor.Process(chunk, far.AsSpan(at, chunk.Length));
            // Of the 288000 samples only chunks starting at 240000 or later, the last second, are
            // measured.
            if (at < far.Length - 48000) continue; // the filter converges first
            echoEnergy += heard;
            leftEnergy += chunk.Select(s => (double)s * s).Sum();
        }
        // A tenth of the energy means the echo must drop by more than 10 dB.
        Assert.True(leftEnergy < echoEnergy / 10, $"echo left {10 * Math.Log10(leftEnergy / echoEnergy):F1} dB");
    }
}
