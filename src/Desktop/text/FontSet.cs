using System.Globalization;
using SkiaSharp;

namespace Mafia.Desktop.Text;

/// <summary>
/// The game's fonts: Vazirmatn (regular and bold) from the app's fonts folder, and for any
/// character it lacks a system font found through fontconfig.
/// </summary>
public sealed class FontSet : IDisposable
{
    private readonly Dictionary<(int CodePoint, bool Bold), ShapingFace> _fallbackByChar = new();
    private readonly Dictionary<string, ShapingFace> _fallbackByFamily = new();

    public ShapingFace Regular { get; }
    public ShapingFace Bold { get; }

    private FontSet(ShapingFace regular, ShapingFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>Loads Vazirmatn from <paramref name="folder"/>; without it the system's default sans font is primary.</summary>
    public static FontSet Load(string? folder = null)
    {
        folder ??= DefaultFolder;
        return new FontSet(LoadFace(folder, "Vazirmatn-Regular.ttf", SKFontStyle.Normal),
            LoadFace(folder, "Vazirmatn-Bold.ttf", SKFontStyle.Bold));
    }

    private static ShapingFace LoadFace(string folder, string file, SKFontStyle style)
    {
        var path = Path.Combine(folder, file);
        var typeface = File.Exists(path) ? SKTypeface.FromFile(path) : null;
        if (typeface == null)
        {
            Project.Scripts.Core.Log.Error($"Font {path} is missing; using the system font");
            typeface = SKFontManager.Default.MatchFamily("sans-serif", style) ?? SKTypeface.Default;
        }
        return new ShapingFace(typeface);
    }

    public ShapingFace Primary(bool bold) => bold ? Bold : Regular;

    /// <summary>The face that draws <paramref name="codePoint"/>: the primary one when it has the glyph.</summary>
    public ShapingFace FaceFor(int codePoint, bool bold)
    {
        var primary = Primary(bold);
        if (primary.HasGlyph(codePoint)) return primary;
        if (_fallbackByChar.TryGetValue((codePoint, bold), out var known)) return known;
        var face = FindFallback(codePoint, bold) ?? primary;
        _fallbackByChar[(codePoint, bold)] = face;
        return face;
    }

    /// <summary>Characters that take the face of their neighbours instead of choosing one.</summary>
    public static bool FollowsNeighbour(int codePoint)
    {
        if (codePoint is 0x200C or 0x200D or (>= 0x200E and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069))
            return true;
        var category = CharUnicodeInfo.GetUnicodeCategory(codePoint);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format;
    }

    private ShapingFace? FindFallback(int codePoint, bool bold)
    {
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        var typeface = SKFontManager.Default.MatchCharacter(null, style, new[] { "fa", "ar" }, codePoint);
        if (typeface == null) return null;
        var key = typeface.FamilyName + "/" + typeface.FontStyle.Weight;
        if (_fallbackByFamily.TryGetValue(key, out var known))
        {
            typeface.Dispose();
            return known;
        }
        var face = new ShapingFace(typeface);
        _fallbackByFamily[key] = face;
        return face;
    }

    public void Dispose()
    {
        foreach (var face in _fallbackByFamily.Values) face.Dispose();
        Regular.Dispose();
        Bold.Dispose();
    }
}
