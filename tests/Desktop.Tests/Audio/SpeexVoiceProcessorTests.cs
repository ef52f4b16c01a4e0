/*
 * Checks the voice processor's settings and measures how well it removes played sound from the
 * microphone signal. The test simulates a speaker echo from fixed-seed noise and compares the
 * energy before and after Process, which rewrites the chunk in place.
 */
using Mafia.Desktop.Audio;

namespace Mafia.Desktop.Tests.Audio;

public class SpeexVoiceProcessorTests
{
    [Fact]
    public void Echo_cancellation_denoise_and_gain_control_are_on_and_linked()
    {
        using var processor = new SpeexVoiceProcessor(48000);
        Assert.Equal(48000, processor.EchoSamplingRate);
        Assert.True(processor.Denoise);
        Assert.True(processor.GainControl);
        Assert.True(processor.EchoLinked);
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
        for (var at = delay; at + chunk.Length <= far.Length; at += chunk.Length)
        {
            // The microphone hears the noise of 2400 samples ago at half level; starting the loop
            // at delay keeps the index from going negative.
            for (var i = 0; i < chunk.Length; i++) chunk[i] = (short)(far[at - delay + i] / 2);
            var heard = chunk.Select(s => (double)s * s).Sum();
            processor.Process(chunk, far.AsSpan(at, chunk.Length));
            if (at < far.Length - 48000) continue; // the filter converges first
            echoEnergy += heard;
            leftEnergy += chunk.Select(s => (double)s * s).Sum();
        }
        // A tenth of the energy is −10 dB, taken over roughly the last of the six seconds.
        Assert.True(leftEnergy < echoEnergy / 10, $"echo left {10 * Math.Log10(leftEnergy / echoEnergy):F1} dB");
    }
}
