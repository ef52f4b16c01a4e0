using Mafia.Ui;
using Mafia.Ui.Design;
using SkiaSharp;

namespace Mafia.Desktop.Render;

/// <summary>
/// Keeps the window's picture in a Skia bitmap and repaints only what changed: nodes whose version
/// moved (with their subtrees), nodes that appeared or went away, the pressed button and the
/// blinking caret. Changes far apart stay apart (a few rectangles, <see cref="DirtyRects"/>) so two
/// small changes at opposite corners do not repaint the screen between them. <see cref="Render"/>
/// reports the box around them, or none.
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
    private readonly DirtyRegion _dirty = new();
    private readonly List<SKRectI> _dirtyRects = new();

    public FrameRenderer(UiPainter painter) => _painter = painter;

    public SKBitmap? Bitmap => _bitmap;

    /// <summary>The pixel rectangles the last <see cref="Render"/> repainted (none when it reported null).</summary>
    public IReadOnlyList<SKRectI> DirtyRects => _dirtyRects;

    /// <summary>Repaints what changed since the last call; returns the changed pixels, or null when nothing did.</summary>
    public SKRectI? Render(UiRoot root, DesignSpace space, Node? pressed, bool caretOn)
    {
        var resized = EnsureBitmap(space) || _repaintAll;
        _repaintAll = false;
        root.Layout();
        var focused = root.Focused;
        _dirtyRects.Clear();
        if (!resized && root.TreeVersion == _treeVersion && pressed == _pressed && focused == _focused
            && (focused == null || caretOn == _caretOn))
            return null;

        var toPixels = space.ToPixels;
        _dirty.Clear();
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
        if (resized) _dirtyRects.Add(full);
        else
            foreach (var rect in _dirty.Rects)
                if (SKRectI.Intersect(SKRectI.Ceiling(rect), full) is { IsEmpty: false } pixels) _dirtyRects.Add(pixels);
        _treeVersion = root.TreeVersion;
        _pressed = pressed;
        _focused = focused;
        _caretOn = caretOn;
        if (_dirtyRects.Count == 0) return null;

        var canvas = _canvas!;
        canvas.ResetMatrix();
        _painter.Pressed = pressed;
        _painter.CaretOn = caretOn;
        var box = SKRectI.Empty;
        foreach (var rect in _dirtyRects)
        {
            canvas.Save();
            canvas.ClipRect(rect);
            canvas.Clear(UiPainter.ToSk(Palette.Background, 1));
            _painter.Paint(canvas, root, toPixels, rect);
            canvas.Restore();
            box = box.IsEmpty ? rect : SKRectI.Union(box, rect);
        }
        canvas.Flush();
        return box;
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
        // By index: a foreach over the list interface boxes an enumerator for every node on every frame.
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) CollectChanges(children[i], toPixels, changed);
    }

    private void AddDirty(SKRect rect) => _dirty.Add(rect);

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
