/*
 * Checks that every clip name in code has a sound file on disk, reading just the WAV header of
 * each, and that seat numbers 0 and 11, right outside the range, are refused.
 */
using Mafia.Desktop.Sound;
using Mafia.Ui.Design;

namespace Mafia.Desktop.Tests.Sound;

public class SoundClipFilesTests
{
    [Fact]
    public void Every_clip_name_has_a_48_kHz_mono_file_made_by_the_sound_script()
    {
        foreach (var clip in SoundClips.All)
        {
            var path = Path.Combine(ClipPlayer.DefaultFolder, clip + ".wav");
            Assert.True(File.Exists(path), $"{path} is missing (scripts/make-sounds.sh makes it)");
            var header = File.ReadAllBytes(path).AsSpan(0, 44);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(header[..4]));
            // In a plain WAV header, bytes 22 to 23 hold the channel count and bytes 24 to 27 the
            // sample rate.
            Assert.Equal(1, BitConverter.ToInt16(header[22..24]));
            Assert.Equal(48000, BitConverter.ToInt32(header[24..28]));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void Seat_numbers_outside_one_to_ten_have_no_clip(int seat) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundClips.Number(seat));
}
