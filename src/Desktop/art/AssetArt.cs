using Mafia.Ui.Design;
using Project.Scripts.Model;
using SkiaSharp;

namespace Mafia.Desktop.Art;

/// <summary>
/// Draws a picture from its asset key ("avatar/3", "border/1", "emote/5", "role/Doctor",
/// "icon/gem", "medal/first", "logo") and keeps the recently used ones rasterised per size, since
/// the same pictures repeat on every tile and card.
/// </summary>
public sealed class AssetArt : IDisposable
{
    private const int Capacity = 512;
    private readonly Dictionary<(string Key, int Size), LinkedListNode<((string, int) Id, SKImage Image)>> _cache = new();
    private readonly LinkedList<((string, int) Id, SKImage Image)> _recent = new();

    /// <summary>The picture at <paramref name="size"/> pixels square; an unknown key gives the not-found picture.</summary>
    public SKImage Get(string key, int size)
    {
        size = Math.Clamp(size, 1, 1024);
        if (_cache.TryGetValue((key, size), out var hit))
        {
            _recent.Remove(hit);
            _recent.AddFirst(hit);
            return hit.Value.Image;
        }
        SKImage image;
        var info = new SKImageInfo(size, size, SKColorType.Bgra8888, SKAlphaType.Premul);
        using (var surface = SKSurface.Create(info))
        {
            surface.Canvas.Clear(SKColors.Transparent);
            if (!TryDraw(surface.Canvas, key, size)) IconArt.Draw(surface.Canvas, "notFound", size);
            image = surface.Snapshot();
        }
        _cache[(key, size)] = _recent.AddFirst(((key, size), image));
        if (_cache.Count > Capacity)
        {
            var oldest = _recent.Last!.Value;
            _recent.RemoveLast();
            _cache.Remove(oldest.Id);
            oldest.Image.Dispose();
        }
        return image;
    }

    /// <summary>Draws the picture for <paramref name="key"/> in a <paramref name="size"/> square at the canvas origin.</summary>
    public static bool TryDraw(SKCanvas canvas, string key, float size)
    {
        var slash = key.IndexOf('/');
        var kind = slash < 0 ? key : key[..slash];
        var name = slash < 0 ? "" : key[(slash + 1)..];
        var hasIndex = int.TryParse(name, out var index) && index >= 0;
        switch (kind)
        {
            case "avatar" when hasIndex && index < AssetKeys.AvatarCount: AvatarArt.Draw(canvas, index, size); return true;
            case "border" when hasIndex && index < AssetKeys.BorderCount: BorderArt.Draw(canvas, index, size); return true;
            case "emote" when hasIndex && index < AssetKeys.EmoteCount: EmoteArt.Draw(canvas, index, size); return true;
            case "role" when Enum.TryParse<RoleGame>(name, out var role): RoleArt.Draw(canvas, role, size); return true;
            case "medal":
                var place = Array.IndexOf(new[] { "first", "second", "thirth" }, name);
                if (place < 0) return false;
                IconArt.DrawMedal(canvas, place, size);
                return true;
            case "logo": IconArt.DrawLogo(canvas, size); return true;
            case "icon": return IconArt.Draw(canvas, name, size);
            default: return false;
        }
    }

    public void Dispose()
    {
        foreach (var entry in _recent) entry.Image.Dispose();
        _recent.Clear();
        _cache.Clear();
    }
}
