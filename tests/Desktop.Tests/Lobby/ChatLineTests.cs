/*
 * Lays out the sample chat page with real font shaping and checks its geometry. The test first
 * compares neighbouring messages for overlap, then lays out one long message again at its box
 * width to inspect line breaks, height and character positions.
 */
using Mafia.Desktop.Render;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Chat;
using Project.Scripts.Composition;
using Project.Scripts.Core;

namespace Mafia.Desktop.Tests.Lobby;

/// <summary>The chat page laid out with the real font: long mixed lines wrap inside their bubbles, and lines never overlap.</summary>
public sealed class ChatLineTests
{
    [Fact]
    public void Long_persian_lines_with_latin_and_digits_wrap_inside_their_line_and_keep_reading_order()
    {
        using var graphics = new DesktopGraphics();
        using var host = new HeadlessHost(width: Metrics.DesignWidth, height: Metrics.DesignHeight);
        graphics.Attach(host.App.Ui);
        ChatGallery.Page(host);
        host.Frame(0);

        var lines = host.Get<ScrollView>("Lines").Content.Children.Select(n => n.GetBehaviour<Message>()!).ToList();
        Assert.Equal(ChatGallery.Sample.Length, lines.Count);
        // Zipping the list with itself shifted by one pairs each message with the next; half a
        // pixel is allowed for rounding.
        foreach (var (upper, lower) in lines.Zip(lines.Skip(1)))
            Assert.True(upper.Node.Bounds.Bottom <= lower.Node.Bounds.Y + 0.5f, $"{upper.text.Text} overlaps the next line");

        var text = lines[2].text;
        var layout = graphics.Text.Layout(text.Text, text.FontSize, text.Bold, text.Bounds.Width);
        Assert.True(layout.Lines.Count >= 2, "the long line wraps");
        Assert.True(layout.Height <= text.Bounds.Height + 0.5f, $"{layout.Height} of text in a box of {text.Bounds.Height}");
        // Trimmed lines joined by single spaces must give back the source text, so wrapping
        // neither loses nor repeats a character.
        Assert.Equal(text.Text, string.Join(" ", layout.Lines.Select(l => text.Text[l.Start..l.End].Trim())));
        foreach (var embedded in new[] { "K7PX2QMB9D", "gem", "50" })
        {
            var at = text.Text.IndexOf(embedded, StringComparison.Ordinal);
            var line = layout.Lines[layout.LineOf(at)];
            // Boxes are taken in text order, so each must end before the next begins, even inside
            // a right-to-left line.
            var boxes = Enumerable.Range(at, embedded.Length).Select(line.CharacterBox).ToArray();
            Assert.True(boxes.Zip(boxes.Skip(1)).All(p => p.First.Right <= p.Second.Left + 0.01f), $"{embedded} reads left to right");
        }
    }
}
