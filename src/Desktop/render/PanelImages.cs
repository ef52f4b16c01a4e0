using SkiaSharp;

namespace Mafia.Desktop.Render;

/// <summary>
/// Rounded panels with borders, rasterised once per pixel size and look: antialiased round
/// strokes are the dearest thing Skia draws here, and tiles, cards and buttons repeat the same few.
/// </summary>
internal sealed class PanelImages : IDisposable
{
    private const int Capacity = 256;
    private const int LargestSide = 1024;

    private readonly Dictionary<PanelLook, LinkedListNode<(PanelLook Look, SKImage Image)>> _images = new();
    private readonly LinkedList<(PanelLook Look, SKImage Image)> _recent = new();
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };

    /// <summary>The panel's picture, or null when it is too large to keep (it is then drawn directly).</summary>
    public SKImage? Get(PanelLook look)
    {
        if (look.Width <= 0 || look.Height <= 0 || look.Width > LargestSide || look.Height > LargestSide) return null;
        if (_images.TryGetValue(look, out var hit))
        {
            _recent.Remove(hit);
            _recent.AddFirst(hit);
            return hit.Value.Image;
        }
        SKImage image;
        using (var surface = SKSurface.Create(new SKImageInfo(look.Width, look.Height, SKColorType.Bgra8888, SKAlphaType.Premul)))
        {
            surface.Canvas.Clear(SKColors.Transparent);
            Draw(surface.Canvas, SKRect.Create(look.Width, look.Height), look.Radius, look.Fill, look.Border, look.BorderWidth, _fill, _stroke);
            image = surface.Snapshot();
        }
        _images[look] = _recent.AddFirst((look, image));
        if (_images.Count > Capacity)
        {
            var oldest = _recent.Last!.Value;
            _recent.RemoveLast();
            _images.Remove(oldest.Look);
            oldest.Image.Dispose();
        }
        return image;
    }

    /// <summary>Fill, then the border inside the edge.</summary>
    public static void Draw(SKCanvas canvas, SKRect rect, float radius, SKColor fill, SKColor border, float borderWidth, SKPaint fillPaint, SKPaint strokePaint)
    {
        if (fill.Alpha > 0)
        {
            fillPaint.Color = fill;
            canvas.DrawRoundRect(rect, radius, radius, fillPaint);
        }
        if (borderWidth <= 0 || border.Alpha == 0) return;
        strokePaint.Color = border;
        strokePaint.StrokeWidth = borderWidth;
        var inset = rect;
        inset.Inflate(-borderWidth / 2, -borderWidth / 2);
        var innerRadius = Math.Max(0, radius - borderWidth / 2);
        canvas.DrawRoundRect(inset, innerRadius, innerRadius, strokePaint);
    }

    public void Dispose()
    {
        foreach (var entry in _recent) entry.Image.Dispose();
        _recent.Clear();
        _images.Clear();
        _fill.Dispose();
        _stroke.Dispose();
    }
}

/// <summary>A panel's look in device pixels.</summary>
internal readonly record struct PanelLook(int Width, int Height, float Radius, SKColor Fill, SKColor Border, float BorderWidth);
