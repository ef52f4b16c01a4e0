/*
 * Joins a Skia typeface to a HarfBuzz font built from the same font data, so that the glyph
 * numbers from shaping are valid when Skia draws them. The constructor builds blob, face and font
 * in turn and reads the line metrics from Skia. The object owns the typeface it is given and
 * releases it in Dispose.
 */
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Mafia.Desktop.Text;

/// <summary>One typeface with its HarfBuzz font, scaled in font units so one shaping serves every size.</summary>
public sealed class ShapingFace : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;

    public SKTypeface Typeface { get; }
    public HarfBuzzSharp.Font Font { get; }
    public int UnitsPerEm { get; }

    /// <summary>Ascent and descent (both positive) per unit of font size.</summary>
    public float Ascent { get; }
    public float Descent { get; }

    public ShapingFace(SKTypeface typeface)
    {
        Typeface = typeface;
        using (var stream = typeface.OpenStream(out var index))
        {
            _blob = stream.ToHarfBuzzBlob();
            _face = new Face(_blob, index);
        }
        UnitsPerEm = _face.UnitsPerEm;
        Font = new HarfBuzzSharp.Font(_face);
        // Makes shaping results come out in font units; TextShaper.Shape turns them into pixels
        // with size / UnitsPerEm.
        Font.SetScale(UnitsPerEm, UnitsPerEm);
        Font.SetFunctionsOpenType();
        using var font = new SKFont(typeface, 1000);
        font.GetFontMetrics(out var metrics);
        // Skia gives the ascent as a negative number because y grows downwards, so -950 at size
        // 1000 becomes 0.95.
        Ascent = -metrics.Ascent / 1000f;
        Descent = metrics.Descent / 1000f;
    }

    public string FamilyName => Typeface.FamilyName;

    /// <summary>
    /// Glyph 0 is the font's missing-glyph box, so it counts as absent.
    /// </summary>
    public bool HasGlyph(int codePoint) => Font.TryGetGlyph((uint)codePoint, out var glyph) && glyph != 0;

    public void Dispose()
    {
        // Released in reverse order of creation, as each object is built on the next one.
        Font.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}
