/*
 * Checks which pixels FrameRenderer repaints from one frame to the next, and that a partial
 * repaint gives the same picture as a full one. The constructor attaches the graphics to a
 * 1280x720 UI root and places two labels in opposite corners, so a change to one can be told from
 * a change to the other by position. A typical test renders once to fill the cache, changes a
 * node, renders again and examines the returned box, DirtyRects or the bitmap. DirtyRegion and
 * DesignSpace are also tested on their own, without a frame.
 */
using Mafia.Desktop.Render;
using Mafia.Ui;
using SkiaSharp;

namespace Mafia.Desktop.Tests.Render;

/// <summary>The frame cache repaints only what changed: an unchanged frame uploads nothing.</summary>
public sealed class FrameRendererTests : IDisposable
{
    private readonly DesktopGraphics _graphics = new();
    private readonly FrameRenderer _renderer;
    private readonly UiRoot _root = new(1280, 720);
    private readonly DesignSpace _space = new(1280, 720);
    private readonly TextView _left;
    private readonly TextView _right;

    public FrameRendererTests()
    {
        _renderer = new FrameRenderer(_graphics.Painter);
        _graphics.Attach(_root);
        _left = _root.Add(new TextView("Left", "نوبت گفتگو شما 12"));
        _left.SetRect(20, 20, 300, 60);
        _right = _root.Add(new TextView("Right", "شب"));
        _right.SetRect(900, 600, 300, 60);
    }

    public void Dispose()
    {
        // The renderer paints with the painter owned by the graphics, so it goes first.
        _renderer.Dispose();
        _graphics.Dispose();
    }

    [Fact]
    public void Emoji_are_painted_in_colour()
    {
        var emoji = _root.Add(new TextView("Emoji", "🎉😀") { FontSize = 48, Color = new Color(255, 255, 255) });
        emoji.SetRect(400, 300, 300, 80);
        _renderer.Render(_root, _space, null, true);
        var bitmap = _renderer.Bitmap!;
        var coloured = 0;
        for (var y = 300; y < 380; y++)
        for (var x = 400; x < 700; x++)
        {
            var p = bitmap.GetPixel(x, y);
            // The gap between the strongest and weakest channel measures colour: white (255, 255,
            // 255) gives 0, a yellow such as (255, 200, 0) gives 255. Edges of white text blended
            // over a greyish ground stay low as well.
            if (Math.Max(p.Red, Math.Max(p.Green, p.Blue)) - Math.Min(p.Red, Math.Min(p.Green, p.Blue)) > 80) coloured++;
        }
        // White text would have no colour at all; the party popper and the face are mostly yellow and red.
        Assert.True(coloured > 500, $"{coloured} coloured pixels");
    }

    [Fact]
    public void First_frame_paints_everything_and_an_unchanged_frame_nothing()
    {
        Assert.Equal(SKRectI.Create(0, 0, 1280, 720), _renderer.Render(_root, _space, null, true));
        Assert.Null(_renderer.Render(_root, _space, null, true));
    }

    [Fact]
    public void A_changed_text_repaints_only_around_it()
    {
        _renderer.Render(_root, _space, null, true);
        _right.Text = "روز";
        var dirty = _renderer.Render(_root, _space, null, true)!.Value;
        // The label's box starts at (900, 600) and measures 300x60; the limits leave some room
        // around it for glyphs and smoothing that reach past the box.
        Assert.True(dirty.Left >= 880 && dirty.Top >= 580, dirty.ToString());
        Assert.True(dirty.Width < 360 && dirty.Height < 100, dirty.ToString());
    }

    [Fact]
    public void Two_changes_far_apart_repaint_two_small_boxes_and_the_same_picture_as_a_full_repaint()
    {
        _renderer.Render(_root, _space, null, true);
        _left.Text = "نوبت گفتگو شما 11";
        _right.Text = "روز";
        var box = _renderer.Render(_root, _space, null, true)!.Value;

        Assert.Equal(2, _renderer.DirtyRects.Count);
        var painted = _renderer.DirtyRects.Sum(r => (long)r.Width * r.Height);
        // The returned box spans both labels, roughly 1180x640 or 755,000 pixels, while two full
        // label boxes come to 2 x 300 x 60 = 36,000. Painting the whole span would fail this by
        // far.
        Assert.True(painted * 10 < (long)box.Width * box.Height, $"{painted} px painted for a box of {box}");

        // A new renderer has no earlier frame to reuse, so it paints everything; equal bytes show
        // that the partial repaint left nothing stale behind.
        using var fresh = new FrameRenderer(_graphics.Painter);
        fresh.Render(_root, _space, null, true);
        Assert.Equal(fresh.Bitmap!.Bytes, Pixels());
    }

    [Fact]
    public void Many_changes_are_kept_as_a_few_boxes_that_cover_them_all()
    {
        var region = new DirtyRegion();
        // Nine separate boxes stepping right by 140 and cycling through three rows: (0, 0), (140,
        // 240), (280, 480), (420, 0) and so on.
        var added = Enumerable.Range(0, 9).Select(i => SKRect.Create(i * 140, (i % 3) * 240, 40, 40)).ToList();
        foreach (var rect in added) region.Add(rect);
        region.Add(SKRect.Create(150, 10, 40, 40)); // overlaps the second one: joins it

        Assert.InRange(region.Rects.Count, 1, DirtyRegion.MaxRects);
        foreach (var rect in added) Assert.Contains(region.Rects, r => r.Contains(rect));
        // Each pair is compared once. Overlapping boxes would have their shared pixels painted
        // twice; boxes that merely touch at an edge pass.
        for (var i = 0; i < region.Rects.Count; i++)
            for (var j = i + 1; j < region.Rects.Count; j++)
                Assert.False(region.Rects[i].IntersectsWith(region.Rects[j]), "joined boxes overlap");
    }

    [Fact]
    public void A_hidden_node_repaints_where_it_was()
    {
        _renderer.Render(_root, _space, null, true);
        var before = Pixels();
        _left.Hide();
        var dirty = _renderer.Render(_root, _space, null, true)!.Value;
        // The hidden label no longer draws anything, so the dirty box has to come from where it
        // was last painted: (20, 20) to (320, 80), plus some room.
        Assert.True(dirty.Right < 400 && dirty.Bottom < 120, dirty.ToString());
        Assert.NotEqual(before, Pixels());
        _left.Show();
        _renderer.Render(_root, _space, null, true);
        Assert.Equal(before, Pixels());
    }

    [Fact]
    public void A_bigger_window_scales_the_design_uniformly()
    {
        var big = new DesignSpace(2560, 1440);
        Assert.Equal(2, big.Scale);
        Assert.Equal(new System.Numerics.Vector2(1280, 720), big.Size);
        // The scale is the smaller of the two ratios, here min(1920/1280, 720/720) = 1, and the
        // spare width becomes extra design space: 1920 units instead of 1280.
        var wide = new DesignSpace(1920, 720);
        Assert.Equal(1, wide.Scale);
        Assert.Equal(new System.Numerics.Vector2(1920, 720), wide.Size);
    }

    /// <summary>
    /// SKBitmap.Bytes hands out a copy, so a snapshot taken before a change can be compared with
    /// the picture after it.
    /// </summary>
    private byte[] Pixels() => _renderer.Bitmap!.Bytes;
}
