using Mafia.Ui;
using Mafia.Ui.Design;
using SkiaSharp;

namespace Mafia.Desktop.Render;

/// <summary>
/// Keeps the window's picture in a Skia bitmap and repaints only what changed: nodes whose version
/// moved (with their subtrees), nodes that appeared or went away, the pressed button and the
/// blinking caret. <see cref="Render"/> reports the pixel rectangle to upload, or none.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly UiPainter _painter;
    private Dictionary<Node, (long Version, SKRect Rect)> _drawn = new();
    private Dictionary<Node, (long Version, SKRect Rect)> _seen = new();
    private SKBitmap? _bitmap;
    private SKCanvas? _canvas;
    private long _treeVersion = -1;
    private bool _repaintAll = true;
    private Node? _pressed;
    private bool _caretOn;
    private InputField? _focused;
    private SKRect _dirty;

    public FrameRenderer(UiPainter painter) => _painter = painter;

    public SKBitmap? Bitmap => _bitmap;

    /// <summary>Repaints what changed since the last call; returns the changed pixels, or null when nothing did.</summary>
    public SKRectI? Render(UiRoot root, DesignSpace space, Node? pressed, bool caretOn)
    {
        var resized = EnsureBitmap(space) || _repaintAll;
        _repaintAll = false;
        root.Layout();
        var focused = root.Focused;
        if (!resized && root.TreeVersion == _treeVersion && pressed == _pressed && focused == _focused
            && (focused == null || caretOn == _caretOn))
            return null;

        var toPixels = space.ToPixels;
        _dirty = SKRect.Empty;
        if (pressed != _pressed)
        {
            if (_pressed != null) AddDirty(_painter.PaintRect(_pressed, toPixels));
            if (pressed != null) AddDirty(_painter.PaintRect(pressed, toPixels));
        }
        if (focused != null) AddDirty(_painter.PaintRect(focused, toPixels));
        if (_focused != null && _focused != focused && !_focused.IsDestroyed) AddDirty(_painter.PaintRect(_focused, toPixels));
        CollectChanges(root, toPixels, ancestorChanged: false);
        foreach (var (_, gone) in _drawn) AddDirty(gone.Rect);
        (_drawn, _seen) = (_seen, _drawn);
        _seen.Clear();

        var full = SKRectI.Create(0, 0, space.PixelWidth, space.PixelHeight);
        var dirty = resized ? full : SKRectI.Intersect(SKRectI.Ceiling(_dirty), full);
        _treeVersion = root.TreeVersion;
        _pressed = pressed;
        _focused = focused;
        _caretOn = caretOn;
        if (dirty.IsEmpty) return null;

        var canvas = _canvas!;
        canvas.ResetMatrix();
        canvas.Save();
        canvas.ClipRect(dirty);
        canvas.Clear(UiPainter.ToSk(Palette.Background, 1));
        _painter.Pressed = pressed;
        _painter.CaretOn = caretOn;
        _painter.Paint(canvas, root, toPixels, dirty);
        canvas.Restore();
        canvas.Flush();
        return dirty;
    }

    /// <summary>Forgets what was drawn, so the next frame repaints everything.</summary>
    public void Invalidate() => _repaintAll = true;

    private void CollectChanges(Node node, SKMatrix toPixels, bool ancestorChanged)
    {
        if (!node.Visible) return;
        var rect = _painter.PaintRect(node, toPixels);
        var changed = ancestorChanged;
        if (_drawn.Remove(node, out var before))
        {
            if (before.Version != node.Version || changed)
            {
                AddDirty(before.Rect);
                AddDirty(rect);
                changed = true;
            }
        }
        else
        {
            AddDirty(rect);
        }
        _seen[node] = (node.Version, rect);
        foreach (var child in node.Children) CollectChanges(child, toPixels, changed);
    }

    private void AddDirty(SKRect rect)
    {
        if (rect.IsEmpty) return;
        if (_dirty.IsEmpty) _dirty = rect;
        else _dirty.Union(rect);
    }

    private bool EnsureBitmap(DesignSpace space)
    {
        if (_bitmap != null && _bitmap.Width == space.PixelWidth && _bitmap.Height == space.PixelHeight) return false;
        _canvas?.Dispose();
        _bitmap?.Dispose();
        _bitmap = new SKBitmap(new SKImageInfo(space.PixelWidth, space.PixelHeight, SKColorType.Bgra8888, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        _drawn.Clear();
        return true;
    }

    public void Dispose()
    {
        _canvas?.Dispose();
        _bitmap?.Dispose();
    }
}
