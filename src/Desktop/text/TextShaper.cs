using System.Globalization;
using HarfBuzzSharp;

namespace Mafia.Desktop.Text;

/// <summary>
/// Shapes runs with HarfBuzz, language "fa", handing the whole string as context so letters join
/// across the edges of bidi and font runs.
/// </summary>
public sealed class TextShaper
{
    private static readonly Language Persian = new("fa");
    private readonly HarfBuzzSharp.Buffer _buffer = new();

    public FontSet Fonts { get; }

    public TextShaper(FontSet fonts) => Fonts = fonts;

    /// <summary>
    /// Splits [start, end) into runs of one level and one face, in logical order. A grapheme cluster
    /// never splits: its marks, joiners and selectors go with its first character.
    /// </summary>
    /// <param name="levelsStart">The string index that <paramref name="levels"/>[0] belongs to.</param>
    public List<(int Start, int End, int Level, ShapingFace Face)> Itemize(string text, sbyte[] levels, int start, int end, bool bold, int levelsStart)
    {
        var runs = new List<(int, int, int, ShapingFace)>();
        var runStart = start;
        ShapingFace? face = null;
        for (var i = start; i < end; i += Math.Max(1, Math.Min(StringInfo.GetNextTextElementLength(text, i), end - i)))
        {
            var cp = CodePoints.At(text, i);
            var clusterEnd = Math.Min(i + StringInfo.GetNextTextElementLength(text, i), end);
            var charFace = FontSet.FollowsNeighbour(cp) && face != null ? face : Fonts.FaceForCluster(text, i, clusterEnd, bold);
            if (face == null)
            {
                face = charFace;
                continue;
            }
            if (charFace != face || levels[i - levelsStart] != levels[runStart - levelsStart])
            {
                runs.Add((runStart, i, levels[runStart - levelsStart], face));
                runStart = i;
                face = charFace;
            }
        }
        if (face != null) runs.Add((runStart, end, levels[runStart - levelsStart], face));
        return runs;
    }

    public ShapedRun Shape(string text, int start, int end, int level, ShapingFace face, float size)
    {
        // Odd bidi levels run right to left.
        var rtl = (level & 1) == 1;
        _buffer.ClearContents();
        // Passing the whole string with a range gives HarfBuzz the letters around the run, and
        // makes the cluster values indexes into the whole string.
        _buffer.AddUtf16(text, start, end - start);
        _buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        _buffer.Language = Persian;
        // Fills in only what is still unset, here the script, so direction and language must be
        // set first.
        _buffer.GuessSegmentProperties();
        face.Font.Shape(_buffer);

        var infos = _buffer.GlyphInfos;
        var positions = _buffer.GlyphPositions;
        // At size 20 with 1000 units per em the scale is 0.02, so an advance of 500 becomes 10
        // pixels.
        var scale = size / face.UnitsPerEm;
        var count = infos.Length;
        var glyphs = new ushort[count];
        var xs = new float[count];
        var ys = new float[count];
        var advances = new float[count];
        var pens = new float[count];
        var clusters = new int[count];
        float pen = 0;
        for (var g = 0; g < count; g++)
        {
            // After shaping, Codepoint holds a glyph number and no longer a character.
            glyphs[g] = (ushort)infos[g].Codepoint;
            clusters[g] = (int)infos[g].Cluster;
            pens[g] = pen;
            xs[g] = pen + positions[g].XOffset * scale;
            // HarfBuzz counts y upwards and Skia downwards, hence the sign.
            ys[g] = -positions[g].YOffset * scale;
            advances[g] = positions[g].XAdvance * scale;
            pen += advances[g];
        }
        return new ShapedRun
        {
            Face = face, Size = size, RightToLeft = rtl, Level = level, Start = start, End = end,
            Glyphs = glyphs, X = xs, Y = ys, Advances = advances, Pens = pens, Clusters = clusters, Width = pen,
        };
    }
}
