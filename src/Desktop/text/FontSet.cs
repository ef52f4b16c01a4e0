using System.Globalization;
using SkiaSharp;

namespace Mafia.Desktop.Text;

/// <summary>
/// The game's fonts: Vazirmatn (regular and bold) from the app's fonts folder, for emoji the
/// system's colour emoji font (Noto Color Emoji), and for any other character Vazirmatn lacks a
/// system font found through fontconfig.
/// </summary>
public sealed class FontSet : IDisposable
{
    private readonly Dictionary<(int CodePoint, bool Bold), ShapingFace> _fallbackByChar = new();
    private readonly Dictionary<string, ShapingFace> _fallbackByFamily = new();

    public const string EmojiFamily = "Noto Color Emoji";

    private readonly Lazy<ShapingFace?> _emoji = new(LoadEmoji);

    public ShapingFace Regular { get; }
    public ShapingFace Bold { get; }

    /// <summary>The colour emoji face; null when the system has none.</summary>
    public ShapingFace? Emoji => _emoji.Value;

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

    private static ShapingFace? LoadEmoji()
    {
        var typeface = SKFontManager.Default.MatchFamily(EmojiFamily);
        if (typeface != null && typeface.FamilyName == EmojiFamily) return new ShapingFace(typeface);
        typeface?.Dispose();
        Project.Scripts.Core.Log.Info($"No {EmojiFamily} font: emoji take whatever font has them");
        return null;
    }

    /// <summary>
    /// The face of a whole grapheme cluster (a letter with its marks, an emoji sequence joined by ZWJ,
    /// with its skin tone or presentation selector), so that it is shaped in one piece: an emoji
    /// cluster takes the colour emoji face when that has its first character.
    /// </summary>
    public ShapingFace FaceForCluster(string text, int start, int end, bool bold)
    {
        var first = CodePoints.At(text, start);
        if (IsEmojiCluster(text, start, end) && Emoji is { } emoji && emoji.HasGlyph(first)) return emoji;
        return FaceFor(first, bold);
    }

    private static bool IsEmojiCluster(string text, int start, int end)
    {
        for (var i = start; i < end; i += CodePoints.Length(text, i))
            if (CodePoints.At(text, i) is var cp && (IsPictographic(cp) || cp is 0xFE0F or 0x20E3)) return true;
        return false;
    }

    /// <summary>The blocks of pictographs, symbols and regional indicators that emoji come from.</summary>
    private static bool IsPictographic(int cp) =>
        cp is (>= 0x1F000 and <= 0x1FAFF) or (>= 0x2600 and <= 0x27BF) or (>= 0x2300 and <= 0x23FF) or (>= 0x2B00 and <= 0x2BFF)
            or 0x00A9 or 0x00AE or 0x203C or 0x2049 or 0x2122 or 0x2139 or (>= 0x2194 and <= 0x21AA) or 0x3030 or 0x303D;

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
        if (_emoji.IsValueCreated) _emoji.Value?.Dispose();
        foreach (var face in _fallbackByFamily.Values) face.Dispose();
        Regular.Dispose();
        Bold.Dispose();
    }
}
