/*
 * Drives an input field's caret through the real text engine, which acts as both the root's text
 * measurer and its caret navigator. Each test adds a field, then either walks the caret with
 * visual moves until it stops or asks which text index lies at a point. The drawn positions come
 * from the same engine's layout, so caret indexes can be checked against x coordinates.
 */
using System.Numerics;
using Mafia.Desktop.Text;
using Mafia.Ui;

namespace Mafia.Desktop.Tests.Text;

/// <summary>The real caret navigator: arrows move by what the eye sees, not by string order.</summary>
public sealed class CaretNavigationTests : IDisposable
{
    private readonly TextEngine _engine = new(FontSet.Load());
    private readonly UiRoot _root = new(1280, 720);

    public CaretNavigationTests()
    {
        _root.TextMeasurer = _engine;
        _root.CaretNavigator = _engine;
    }

    public void Dispose() => _engine.Dispose();

    private InputField Field(string text)
    {
        var field = _root.Add(new InputField("Field") { FontSize = 24 });
        field.SetRect(100, 100, 600, 56);
        field.Text = text;
        return field;
    }

    private List<int> Walk(InputField field, int direction, int from)
    {
        field.Caret = from;
        var visited = new List<int> { field.Caret };
        // Seeing every stop takes at most Length moves, and noticing that the caret is stuck takes
        // one more. The bound leaves one spare round and still ends the walk if the caret were to
        // circle.
        for (var i = 0; i < field.Text.Length + 2; i++)
        {
            field.MoveCaretVisually(direction);
            if (field.Caret == visited[^1]) break;
            visited.Add(field.Caret);
        }
        return visited;
    }

    [Fact]
    public void Left_arrow_walks_persian_forward_and_stops_at_the_visual_end()
    {
        var field = Field("سلام");
        // Index 0 is the right edge of the word and index 4 the left edge, so moving left (-1)
        // raises the index.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Walk(field, -1, 0));
        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, Walk(field, +1, 4));
    }

    [Theory]
    [InlineData("شما 12")]
    [InlineData("بازیکن Ali با 3 رای")]
    [InlineData("Ali و Reza")]
    public void Arrows_step_one_character_at_a_time_across_embedded_runs(string text)
    {
        var field = Field(text);
        var line = _engine.FieldLayout(field).Lines[0];
        // The right edge is searched for, because its index depends on the direction the line
        // takes.
        var rightmost = Enumerable.Range(0, text.Length + 1).MaxBy(i => line.CaretX(text, i));
        var leftward = Walk(field, -1, rightmost);
        var xs = leftward.Select(i => line.CaretX(text, i)).ToList();
        // Every step moves left by one character, from the right edge of the line to its left edge.
        Assert.Equal(text.Length + 1, xs.Count);
        // Each step must cover more than half a pixel, so two indexes drawn at the same place
        // fail.
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second < p.First - 0.5f), string.Join(" ", xs));
        Assert.Equal(line.Width, xs[0], 0.5f);
        Assert.Equal(0, xs[^1], 0.5f);
        // And back again to where it started.
        Assert.Equal(rightmost, Walk(field, +1, leftward[^1])[^1]);
    }

    [Fact]
    public void A_surrogate_pair_is_one_caret_step()
    {
        var field = Field("نفر 😀 اول");
        var visited = Walk(field, -1, 0);
        // The emoji fills units 4 and 5, so a stop at 5 would split it in two.
        Assert.DoesNotContain(5, visited);
        Assert.Contains(4, visited);
        Assert.Contains(6, visited);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_position_of_the_visual_text()
    {
        var field = Field("بازیکن Ali");
        var layout = _engine.FieldLayout(field);
        var left = _engine.TextLeft(field, layout, _engine.CaretOffset(field));
        // "Ali" is drawn leftmost in a right-to-left field; its right edge is the caret after "i".
        var afterAli = left + layout.Lines[0].CaretX(field.Text, field.Text.Length);
        // The y of 128 is the middle of the field: 100 + 56 / 2.
        Assert.Equal(field.Text.Length, _engine.IndexAt(field, new Vector2(afterAli + 1, 128)));
        // The far right of the text is before the first Persian letter.
        Assert.Equal(0, _engine.IndexAt(field, new Vector2(left + layout.Width + 3, 128)));
    }

    [Theory]
    [InlineData("14", true)]
    [InlineData("بازیکن Ali", true)]
    [InlineData("سلام", true)]
    [InlineData("0912", false)]
    public void A_press_in_the_empty_part_of_a_field_puts_the_caret_at_the_end(string text, bool rightToLeft)
    {
        var field = Field(text);
        field.RightToLeft = rightToLeft;
        var layout = _engine.FieldLayout(field);
        var left = _engine.TextLeft(field, layout, _engine.CaretOffset(field));
        // Text ends on the left in a right-to-left field and on the right otherwise, so the point
        // lies 40 beyond that side. For "14" in a right-to-left field the point is nearest to the
        // "1", yet the answer must be 2.
        var pastTheEnd = rightToLeft ? left - 40 : left + layout.Width + 40;
        Assert.Equal(text.Length, _engine.IndexAt(field, new Vector2(pastTheEnd, 128)));
    }
}
