using SkiaSharp;

namespace Mafia.Desktop.Render;

/// <summary>
/// What changed in a frame as a few rectangles: one that touches or overlaps another joins it, and
/// past <see cref="MaxRects"/> the two whose joining adds the least area are joined. Repainting four
/// small boxes costs less than the one box around them when they lie far apart.
/// </summary>
public sealed class DirtyRegion
{
    public const int MaxRects = 4;

    private readonly List<SKRect> _rects = new();

    public IReadOnlyList<SKRect> Rects => _rects;

    public void Clear() => _rects.Clear();

    public void Add(SKRect rect)
    {
        if (rect.IsEmpty) return;
        // Joining can make a rectangle reach others: keep joining until none touches.
        for (var i = 0; i < _rects.Count; i++)
        {
            if (!Touches(_rects[i], rect)) continue;
            rect = Union(_rects[i], rect);
            _rects.RemoveAt(i);
            i = -1;
        }
        _rects.Add(rect);
        if (_rects.Count > MaxRects) JoinCheapestPair();
    }

    private void JoinCheapestPair()
    {
        var (best, a, b) = (float.MaxValue, 0, 1);
        for (var i = 0; i < _rects.Count; i++)
            for (var j = i + 1; j < _rects.Count; j++)
            {
                var added = Area(Union(_rects[i], _rects[j])) - Area(_rects[i]) - Area(_rects[j]);
                if (added < best) (best, a, b) = (added, i, j);
            }
        var joined = Union(_rects[a], _rects[b]);
        _rects.RemoveAt(b);
        _rects.RemoveAt(a);
        Add(joined);
    }

    private static bool Touches(SKRect a, SKRect b) =>
        a.Left <= b.Right && b.Left <= a.Right && a.Top <= b.Bottom && b.Top <= a.Bottom;

    private static SKRect Union(SKRect a, SKRect b) =>
        new(Math.Min(a.Left, b.Left), Math.Min(a.Top, b.Top), Math.Max(a.Right, b.Right), Math.Max(a.Bottom, b.Bottom));

    private static float Area(SKRect r) => r.Width * r.Height;
}
