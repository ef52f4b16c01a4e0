/*
 * Checks how text is split into runs, given fonts, ordered in both directions, wrapped and
 * measured for the caret. The tests share one route: FontSet supplies the faces, TextShaper shapes
 * with them, and TextLayout yields lines whose runs, character boxes and caret positions are
 * inspected. Positions in the text are UTF-16 indexes in logical order, while x grows from the
 * left edge of the line, so in Persian a higher index usually means a smaller x. Comparisons of x
 * allow 0.01 for float rounding.
 */
using Mafia.Desktop.Text;

namespace Mafia.Desktop.Tests.Text;

public sealed class TextLayoutTests : IDisposable
{
    private readonly FontSet _fonts = FontSet.Load();
    private readonly TextShaper _shaper;

    public TextLayoutTests() => _shaper = new TextShaper(_fonts);

    /// <summary>
    /// The shaper works with these fonts, so they live until the test is over; each layout is
    /// disposed earlier, inside its test.
    /// </summary>
    public void Dispose() => _fonts.Dispose();

    [Theory]
    [InlineData("نوبت گفتگو شما 12")]
    [InlineData("بازیکن Ali با 3 رای")]
    [InlineData("ایا میخواهید از بازی خارج شوید؟")]
    [InlineData("گاد‌فادر، دکتر و کارآگاه ۱۲۳")]
    public void Persian_and_mixed_text_has_a_glyph_for_every_character(string text)
    {
        using var layout = new TextLayout(_shaper, text, 24);
        Assert.Equal(0, layout.MissingGlyphs);
        Assert.All(layout.Lines[0].Runs, run => Assert.Equal(_fonts.Regular, run.Face));
    }

    [Fact]
    public void A_character_outside_the_font_falls_back_to_a_system_font()
    {
        using var layout = new TextLayout(_shaper, "سلام ☃", 24);
        // The four letters and the space take indexes 0 to 4, so the snowman's run starts at 5.
        // Single also requires that it isn't merged into the Persian run.
        var snowman = layout.Lines[0].Runs.Single(r => r.Start == 5);
        Assert.NotEqual(_fonts.Regular, snowman.Face);
        Assert.Equal(0, layout.MissingGlyphs);
    }

    [Theory]
    [InlineData("🎉", 1)]
    [InlineData("😀", 1)]
    [InlineData("👨\u200D👩\u200D👧", 1)]
    [InlineData("👍🏽", 1)]
    [InlineData("❤️", 1)]
    [InlineData("🇮🇷", 1)]
    public void An_emoji_sequence_is_shaped_whole_in_the_colour_emoji_font(string emoji, int glyphs)
    {
        var text = "سلام " + emoji + " دوست";
        using var layout = new TextLayout(_shaper, text, 24);
        Assert.Equal(0, layout.MissingGlyphs);
        var run = layout.Lines[0].Runs.Single(r => r.Start == 5);
        // The run must cover the whole sequence: the family is three emoji of 2 UTF-16 units and
        // two joiners of 1, 8 in all, so it runs from 5 to 13. A split sequence would end sooner
        // or give more than one glyph.
        Assert.Equal((FontSet.EmojiFamily, 5 + emoji.Length), (run.Face.FamilyName, run.End));
        Assert.Equal(glyphs, run.Glyphs.Length);
    }

    [Theory]
    [InlineData("نوبت گفتگو شما 12", "12")]
    [InlineData("بازیکن Ali با 3 رای", "Ali")]
    public void Numbers_and_latin_read_left_to_right_inside_right_to_left_text(string text, string embedded)
    {
        using var layout = new TextLayout(_shaper, text, 24);
        var line = layout.Lines[0];
        var at = text.IndexOf(embedded, StringComparison.Ordinal);
        var boxes = Enumerable.Range(at, embedded.Length).Select(line.CharacterBox).ToArray();
        Assert.All(boxes, box => Assert.False(box.RightToLeft));
        // Each character ends before the next one begins, which is left-to-right order; reversed
        // digits would show 12 as 21.
        Assert.True(boxes.Zip(boxes.Skip(1)).All(p => p.First.Right <= p.Second.Left + 0.01f), string.Join(" ", boxes));
        // The embedded word sits left of the Persian that comes before it logically.
        Assert.True(boxes[^1].Right <= line.CharacterBox(0).Left);
    }

    [Fact]
    public void Caret_walks_right_to_left_through_persian_and_ends_at_the_left_edge()
    {
        const string text = "سلام دنیا";
        using var layout = new TextLayout(_shaper, text, 24);
        var line = layout.Lines[0];
        var xs = Enumerable.Range(0, text.Length + 1).Select(i => line.CaretX(text, i)).ToArray();
        // The caret before the first letter stands at the right edge, x = line width, and the one
        // after the last letter at x = 0. There is one more caret position than there are
        // characters.
        Assert.Equal(line.Width, xs[0], 0.01f);
        Assert.Equal(0, xs[^1], 0.01f);
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.First > p.Second), string.Join(" ", xs));
    }

    /// <summary>
    /// Where directions meet, one index could be drawn in two places; the embedded word wins. Index
    /// 10 in "بازیکن Ali با" follows the i, so the caret stands at its right edge; index 7 precedes
    /// the A, so it stands at its left edge, though the character before it is a Persian-side
    /// space.
    /// </summary>
    [Theory]
    [InlineData("شما 12", 6, "2", true)]
    [InlineData("بازیکن Ali", 10, "i", true)]
    [InlineData("بازیکن Ali با", 10, "i", true)]
    [InlineData("بازیکن Ali با", 7, "A", false)]
    public void Caret_at_a_direction_change_stands_beside_the_embedded_word(string text, int caret, string beside, bool rightOfIt)
    {
        using var layout = new TextLayout(_shaper, text, 24);
        var line = layout.Lines[0];
        var box = line.CharacterBox(text.IndexOf(beside, StringComparison.Ordinal));
        Assert.Equal(rightOfIt ? box.Right : box.Left, line.CaretX(text, caret), 0.01f);
    }

    [Fact]
    public void Long_text_wraps_at_spaces_within_the_width_and_keeps_every_character()
    {
        const string text = "بازیکن شماره سه در نوبت گفتگو است و بقیه گوش می‌دهند تا نوبت آنها برسد";
        using var layout = new TextLayout(_shaper, text, 20, maxWidth: 200);
        Assert.True(layout.Lines.Count > 2);
        Assert.All(layout.Lines, line => Assert.True(line.Width <= 200.5f, $"{line.Width}"));
        // A line's range leaves out the space it was broken at, so joining with one space gives
        // back the exact text; a lost or doubled character would show.
        var words = string.Join(" ", layout.Lines.Select(l => text[l.Start..l.End]));
        Assert.Equal(text, words);
        Assert.Equal(layout.Lines.Count * layout.LineHeight, layout.Height, 0.01f);
    }

    [Fact]
    public void Newlines_start_paragraphs_with_their_own_direction()
    {
        using var layout = new TextLayout(_shaper, "سلام\nHello", 20);
        Assert.Equal(2, layout.Lines.Count);
        // The direction is decided per paragraph: were it taken once from the start of the text,
        // Hello would be laid out right to left too.
        Assert.True(layout.Lines[0].RightToLeft);
        Assert.False(layout.Lines[1].RightToLeft);
    }
}
