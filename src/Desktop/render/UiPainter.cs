/*
 * Draws a laid-out tree of UI nodes onto a Skia canvas and tells the frame renderer which pixels a
 * node covers. Paint records the scale and starts PaintNode, which walks the tree depth first,
 * multiplies opacity downwards, sets the node's matrix and lets PaintSelf pick the drawing routine
 * by node type. PaintRect measures text with the same helpers as the drawing code, so repainted
 * areas match what is drawn. The paint objects are shared by the routines, so each sets the colour
 * it needs before drawing and puts back special settings afterwards. Pressed and CaretOn must be
 * set before Paint.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Mafia.Desktop.Art;
using Mafia.Desktop.Text;
using Mafia.Ui;
using SkiaSharp;

namespace Mafia.Desktop.Render;

/// <summary>
/// Paints a UI tree with Skia, node by node in tree order (later children on top), in design units
/// mapped to pixels by the canvas matrix. It only reads the tree.
/// </summary>
public sealed class UiPainter : IDisposable
{
    private readonly TextEngine _text;
    private readonly AssetArt _art;
    /// <summary>
    /// Keys are held weakly and compared by reference, so caching a decoded picture does not keep
    /// its ImageRef alive.
    /// </summary>
    private readonly ConditionalWeakTable<ImageRef, SKImage> _decoded = new();
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    private readonly SKPaint _image = new() { IsAntialias = true };
    private readonly PanelImages _panels = new();
    /// <summary>
    /// Pixels per design unit in the latest Paint. PaintPanel compares the canvas matrix with it to
    /// spot nodes that carry a scale of their own.
    /// </summary>
    private float _designScale = 1;

    /// <summary>
    /// The text engine and art are borrowed: Dispose leaves them alone, and DesktopGraphics
    /// disposes them after the painter.
    /// </summary>
    public UiPainter(TextEngine text, AssetArt art)
    {
        _text = text;
        _art = art;
    }

    /// <summary>Whether the caret of the focused field is drawn (the window blinks it).</summary>
    public bool CaretOn { get; set; } = true;

    /// <summary>The node held down by the pointer, drawn pressed.</summary>
    public Node? Pressed { get; set; }

    /// <summary>Paints <paramref name="root"/>; <paramref name="clip"/> (pixels) skips nodes that lie wholly outside.</summary>
    public void Paint(SKCanvas canvas, UiRoot root, SKMatrix designToPixels, SKRect clip)
    {
        root.Layout();
        // Reading ScaleX alone is enough because DesignSpace.ToPixels scales both axes equally.
        _designScale = designToPixels.ScaleX;
        PaintNode(canvas, root, designToPixels, clip, 1);
    }

    /// <summary>The pixel rectangle a node paints into (its bounds, or its text when that is larger).</summary>
    public SKRect PaintRect(Node node, SKMatrix designToPixels)
    {
        var bounds = node.Bounds;
        var rect = new SKRect(bounds.X, bounds.Y, bounds.Right, bounds.Bottom);
        if (node is TextView { Text.Length: > 0 } text)
        {
            var layout = LayoutOf(text);
            var top = TextTop(text, layout);
            var left = bounds.X + layout.LineLeft(layout.Lines[0], bounds.Width, Align(text));
            // Text may overflow its box. With bounds from 0 to 100, a layout 120 wide and a left
            // edge of -10, the rectangle becomes -10 to 110.
            rect.Union(new SKRect(Math.Min(left, bounds.X), top, Math.Max(left + layout.Width, bounds.Right), top + layout.Height));
        }
        var world = node.WorldTransform;
        // The node's own transform applies first, then the design scale. For a rotated node
        // MapRect returns the upright box around it.
        var matrix = designToPixels.PreConcat(ToSk(world));
        var mapped = matrix.MapRect(rect);
        // Inflated after mapping, so the margin is 3 device pixels at every scale. It leaves room
        // for antialiased edges; a rectangle that is too small would leave stale pixels behind,
        // since the frame renderer repaints only inside these.
        mapped.Inflate(3, 3);
        return mapped;
    }

    private void PaintNode(SKCanvas canvas, Node node, SKMatrix designToPixels, SKRect clip, float opacity)
    {
        if (!node.Visible) return;
        opacity *= node.Opacity;
        // Children multiply onto this value, so the whole subtree is skipped. At 0.001 even full
        // alpha comes to 0.255, which truncates to 0.
        if (opacity <= 0.001f) return;

        var matrix = designToPixels.PreConcat(ToSk(node.WorldTransform));
        // WorldTransform already includes the ancestors, so the matrix is replaced rather than
        // concatenated onto the parent's.
        canvas.SetMatrix(matrix);
        // Missing the clip skips only this node's own drawing. Its children are still visited,
        // because they may lie outside its bounds.
        if (PaintRect(node, designToPixels).IntersectsWith(clip) || node is UiRoot) PaintSelf(canvas, node, opacity);

        if (node.Children.Count == 0) return;
        var clips = node.ClipChildren;
        if (clips)
        {
            // Skia keeps the clip in device space, so it still holds when the children replace the
            // matrix. It narrows the clips already set by ancestors and by the frame renderer, and
            // Restore lifts it for the next sibling.
            canvas.Save();
            var b = node.Bounds;
            canvas.ClipRect(new SKRect(b.X, b.Y, b.Right, b.Bottom), antialias: true);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) PaintNode(canvas, children[i], designToPixels, clip, opacity);
        if (clips) canvas.Restore();
    }

    private void PaintSelf(SKCanvas canvas, Node node, float opacity)
    {
        // InputField and Button are panels too, so their cases must precede Panel. A node type
        // without a case draws nothing itself, yet its children are still painted.
        switch (node)
        {
            case InputField field:
                PaintPanel(canvas, field, opacity * (field.Interactable ? 1 : 0.6f));
                PaintField(canvas, field, opacity);
                break;
            case Button button:
                // Dims only the button's own panel; PaintNode passes the undimmed opacity to its
                // children.
                var look = opacity * (button.Interactable ? 1 : 0.45f);
                PaintPanel(canvas, button, look);
                if (Pressed == button && button.Interactable) PaintPressed(canvas, button, opacity);
                break;
            case Panel panel:
                PaintPanel(canvas, panel, opacity);
                break;
            case TextView text:
                PaintText(canvas, text, opacity);
                break;
            case Picture picture:
                PaintPicture(canvas, picture, opacity);
                break;
            case RadialFill radial:
                PaintRadial(canvas, radial, opacity);
                break;
        }
    }

    private void PaintPanel(SKCanvas canvas, Panel panel, float opacity)
    {
        var rect = RectOf(panel);
        // Colours are taken without the node's opacity, so a fading panel keeps the same PanelLook
        // and reuses one cached picture. Opacity is applied when that picture is copied.
        var fill = ToSk(panel.FillColor, 1);
        var border = ToSk(panel.BorderColor, 1);
        var borderWidth = panel.BorderColor.A > 0 ? panel.BorderWidth : 0;
        if (fill.Alpha == 0 && borderWidth <= 0) return;

        // Rounded or bordered panels that are only scaled and moved are copied from a picture made once.
        var matrix = canvas.TotalMatrix;
        var plain = panel.CornerRadius <= 0 && borderWidth <= 0;
        // A node with its own scale, such as one being animated, fails this test and is drawn
        // directly. Otherwise each step would rasterise a new size and push useful pictures out of
        // the cache.
        if (!plain && matrix.SkewX == 0 && matrix.SkewY == 0 && matrix.ScaleX == _designScale && matrix.ScaleY == _designScale)
        {
            var device = matrix.MapRect(rect);
            // Sizes are rounded to whole pixels: 101 units at scale 1.5 are 151.5 pixels, giving a
            // picture 152 wide. Get returns null for a side of 0 or above 1024, and the panel is
            // then drawn directly.
            var look = new PanelLook((int)MathF.Round(device.Width), (int)MathF.Round(device.Height),
                panel.CornerRadius * _designScale, fill, border, borderWidth * _designScale);
            if (_panels.Get(look) is { } image)
            {
                canvas.Save();
                // The picture is already in device pixels, so the matrix must not scale it again.
                canvas.ResetMatrix();
                _image.ColorFilter = null;
                _image.Color = SKColors.White.WithAlpha((byte)(255 * opacity));
                canvas.DrawImage(image, MathF.Round(device.Left), MathF.Round(device.Top), SKSamplingOptions.Default, _image);
                canvas.Restore();
                return;
            }
        }
        PanelImages.Draw(canvas, rect, panel.CornerRadius, ToSk(panel.FillColor, opacity), ToSk(panel.BorderColor, opacity), borderWidth, _fill, _stroke);
    }

    private void PaintPressed(SKCanvas canvas, Panel panel, float opacity)
    {
        // Darkens what is already on the canvas, which is the button's panel; its children are
        // painted later and stay undimmed.
        _fill.Color = new SKColor(0, 0, 0, (byte)(70 * opacity));
        canvas.DrawRoundRect(RectOf(panel), panel.CornerRadius, panel.CornerRadius, _fill);
    }

    /// <summary>
    /// Used by both PaintRect and PaintText, so the measured and the drawn layout agree. A width of
    /// 0 is passed for text that does not wrap.
    /// </summary>
    private TextLayout LayoutOf(TextView text) =>
        _text.Layout(text.Text, text.DrawnFontSize, text.Bold, text.Wrap ? text.Bounds.Width : 0,
            text.RightToLeft ? BaseDirection.RightToLeft : BaseDirection.LeftToRight);

    /// <summary>
    /// Start and end follow the reading direction: Start is the right edge for right-to-left text
    /// and the left edge otherwise.
    /// </summary>
    private static LineAlign Align(TextView text) => text.Align switch
    {
        TextAlign.Center => LineAlign.Center,
        TextAlign.Start => text.RightToLeft ? LineAlign.Right : LineAlign.Left,
        _ => text.RightToLeft ? LineAlign.Left : LineAlign.Right,
    };

    private static float TextTop(TextView text, TextLayout layout)
    {
        var b = text.Bounds;
        // Text taller than its box spills out evenly when centred: a layout of 30 in a box of 20
        // starts 5 above it.
        return text.VerticalAlign switch
        {
            VerticalAlign.Top => b.Y,
            VerticalAlign.Bottom => b.Bottom - layout.Height,
            _ => b.Y + (b.Height - layout.Height) / 2,
        };
    }

    private void PaintText(SKCanvas canvas, TextView text, float opacity)
    {
        if (text.Text.Length == 0) return;
        var layout = LayoutOf(text);
        _fill.Color = ToSk(text.Color, opacity);
        layout.Draw(canvas, text.Bounds.X, TextTop(text, layout), text.Bounds.Width, Align(text), _fill);
    }

    private void PaintField(SKCanvas canvas, InputField field, float opacity)
    {
        var box = field.Bounds;
        canvas.Save();
        // Keeps text wider than the field from running over its left and right edges.
        canvas.ClipRect(new SKRect(box.X + 4, box.Y, box.Right - 4, box.Bottom));
        var showPlaceholder = field.Text.Length == 0;
        var layout = showPlaceholder
            ? _text.Layout(field.Placeholder, field.FontSize, direction: field.RightToLeft ? BaseDirection.RightToLeft : BaseDirection.LeftToRight)
            : _text.FieldLayout(field);
        var left = _text.TextLeft(field, layout, showPlaceholder ? 0 : _text.CaretOffset(field));
        var top = box.Y + (box.Height - layout.LineHeight) / 2;
        var line = layout.Lines[0];

        if (!showPlaceholder && field.HasSelection)
        {
            _fill.Color = new SKColor(0x3F, 0x86, 0xC8, (byte)(140 * opacity));
            // Neighbouring characters' boxes share edges: without antialiasing no seams show between them.
            _fill.IsAntialias = false;
            var stops = TextElements.Boundaries(field.Text);
            // Each selected character gets its own box, because in mixed-direction text a
            // continuous selection can be several separate pieces on screen. SelectionEnd is
            // exclusive, and the last stop only closes the final character. The boxes go down
            // before the text, so the glyphs stay on top.
            for (var s = 0; s < stops.Length - 1; s++)
            {
                if (stops[s] < field.SelectionStart || stops[s] >= field.SelectionEnd) continue;
                var character = line.CharacterBox(stops[s]);
                canvas.DrawRect(new SKRect(left + character.Left, top, left + character.Right, top + layout.LineHeight), _fill);
            }
            // The paint is shared, so leaving this off would give later shapes and text jagged
            // edges.
            _fill.IsAntialias = true;
        }
        _fill.Color = ToSk(showPlaceholder ? field.PlaceholderColor : field.TextColor, opacity);
        if (layout.Text.Length > 0) layout.Draw(canvas, left, top, layout.Width, LineAlign.Left, _fill);

        if (field.IsFocused && CaretOn)
        {
            // With no text to measure, the caret stands at the edge where typing will begin.
            var x = showPlaceholder
                ? (field.RightToLeft ? box.Right - TextEngine.FieldPadding : box.X + TextEngine.FieldPadding)
                : left + line.CaretX(field.Text, field.Caret);
            _fill.Color = ToSk(field.TextColor, opacity);
            canvas.DrawRect(new SKRect(x - 1, top + layout.LineHeight * 0.15f, x + 1, top + layout.LineHeight * 0.85f), _fill);
        }
        canvas.Restore();
    }

    private void PaintPicture(SKCanvas canvas, Picture picture, float opacity)
    {
        if (picture.Image is not { } image) return;
        var rect = RectOf(picture);
        SKImage? bitmap;
        if (image.Key != null)
        {
            // Drawn at the laid-out pixel size, a picture is copied without resampling; an animated
            // scale only stretches that same picture.
            var pixels = (int)MathF.Round(Math.Max(rect.Width, rect.Height) * _designScale);
            bitmap = _art.Get(image.Key, pixels);
        }
        else bitmap = Decoded(image);
        if (bitmap == null) return;

        var target = rect;
        if (picture.PreserveAspect)
        {
            // The smaller ratio makes the whole picture fit: 200x100 in a 100x100 box gives 0.5,
            // so it is drawn 100x50 and centred.
            var fit = Math.Min(rect.Width / bitmap.Width, rect.Height / bitmap.Height);
            var w = bitmap.Width * fit;
            var h = bitmap.Height * fit;
            target = SKRect.Create(rect.MidX - w / 2, rect.MidY - h / 2, w, h);
        }
        var tint = picture.Tint;
        // The filter carries only the tint's colour, with alpha forced to 255. The tint's alpha
        // goes into the paint below, so it is not applied twice.
        using var filter = tint is { R: 255, G: 255, B: 255 } ? null : SKColorFilter.CreateBlendMode(ToSk(tint with { A = 255 }, 1), SKBlendMode.Modulate);
        _image.ColorFilter = filter;
        _image.Color = SKColors.White.WithAlpha((byte)(255 * opacity * tint.A / 255f));
        var matrix = canvas.TotalMatrix;
        var device = matrix.MapRect(target);
        // Less than one pixel of difference counts as equal, because layout sizes are fractional:
        // 33.4 pixels can take a bitmap 33 wide.
        if (matrix.SkewX == 0 && matrix.SkewY == 0 && Math.Abs(device.Width - bitmap.Width) < 1 && Math.Abs(device.Height - bitmap.Height) < 1)
        {
            // Already at its on-screen size: copied to whole pixels, which skips resampling.
            canvas.Save();
            canvas.ResetMatrix();
            canvas.DrawImage(bitmap, MathF.Round(device.Left), MathF.Round(device.Top), SKSamplingOptions.Default, _image);
            canvas.Restore();
        }
        else
        {
            canvas.DrawImage(bitmap, target, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), _image);
        }
        // The filter is disposed when the method returns, so the shared paint must not keep it.
        _image.ColorFilter = null;
    }

    private SKImage? Decoded(ImageRef image)
    {
        if (_decoded.TryGetValue(image, out var known)) return known;
        var decoded = image.Png is { Length: > 0 } png ? SKImage.FromEncodedData(png) : null;
        // Only a successful decode is stored; missing, empty or undecodable data yields null, and
        // the caller draws nothing.
        if (decoded != null) _decoded.AddOrUpdate(image, decoded);
        return decoded;
    }

    private void PaintRadial(SKCanvas canvas, RadialFill radial, float opacity)
    {
        var rect = RectOf(radial);
        var size = Math.Min(rect.Width, rect.Height);
        var square = SKRect.Create(rect.MidX - size / 2, rect.MidY - size / 2, size, size);
        // Skia measures angles clockwise from three o'clock, so subtracting 90 below puts zero at
        // the top. A clockwise fill of 0.25 sweeps 90 degrees, from the top to the right.
        var sweep = 360 * radial.FillAmount * (radial.Clockwise ? 1 : -1);
        var start = radial.StartAngle - 90;
        var ring = radial.Thickness > 0;
        // A stroke straddles its path, so moving in by half the thickness keeps the ring inside
        // the square: size 100 and thickness 10 give a path 90 across.
        if (ring) square.Inflate(-radial.Thickness / 2, -radial.Thickness / 2);
        var paint = ring ? _stroke : _fill;
        if (ring)
        {
            _stroke.StrokeWidth = radial.Thickness;
            _stroke.StrokeCap = SKStrokeCap.Butt;
        }
        if (radial.TrackColor.A > 0)
        {
            paint.Color = ToSk(radial.TrackColor, opacity);
            canvas.DrawOval(square, paint);
        }
        if (radial.FillAmount <= 0) return;
        paint.Color = ToSk(radial.Color, opacity);
        // A full fill is drawn as a closed oval. A partial one is a pie slice through the centre
        // when filled, or an open arc when it is a ring.
        if (radial.FillAmount >= 1) canvas.DrawOval(square, paint);
        else canvas.DrawArc(square, start, sweep, !ring, paint);
    }

    private static SKRect RectOf(Node node)
    {
        var b = node.Bounds;
        return new SKRect(b.X, b.Y, b.Right, b.Bottom);
    }

    /// <summary>
    /// Opacity scales alpha only, and the fraction is dropped: 255 at 0.5 gives 127. Clamping stops
    /// an opacity above 1 from wrapping round in the byte cast.
    /// </summary>
    public static SKColor ToSk(Mafia.Ui.Color color, float opacity) =>
        new(color.R, color.G, color.B, (byte)Math.Clamp(color.A * opacity, 0, 255));

    /// <summary>
    /// Matrix3x2 multiplies row vectors while SKMatrix takes its values row by row for column
    /// vectors, so M21 goes in as the x skew and M12 as the y skew. Swapping them would reverse
    /// rotations.
    /// </summary>
    private static SKMatrix ToSk(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    public void Dispose()
    {
        _panels.Dispose();
        _fill.Dispose();
        _stroke.Dispose();
        _image.Dispose();
    }
}
