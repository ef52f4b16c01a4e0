namespace Mafia.Desktop.Text;

/// <summary>
/// Glyphs of one run (one level, one face) in visual order, left to right. Positions are in pixels
/// from the run's left edge; <see cref="Clusters"/> are indexes into the whole string.
/// </summary>
public sealed class ShapedRun
{
    public required ShapingFace Face { get; init; }
    public required float Size { get; init; }
    public required bool RightToLeft { get; init; }
    public required int Level { get; init; }
    public required int Start { get; init; }
    public required int End { get; init; }
    public required ushort[] Glyphs { get; init; }
    public required float[] X { get; init; }
    public required float[] Y { get; init; }
    public required float[] Advances { get; init; }
    /// <summary>Pen position of each glyph before its offset: the left edge of its advance.</summary>
    public required float[] Pens { get; init; }
    public required int[] Clusters { get; init; }
    public required float Width { get; init; }

    /// <summary>Left edge of the run inside its line, set when the line is assembled.</summary>
    public float Left { get; set; }

    public int MissingGlyphs => Glyphs.Count(g => g == 0);
}
