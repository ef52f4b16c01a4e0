/*
 * Holds the palettes, shared colours and paint factories of the art classes, which import them
 * statically. Pictures choose a palette entry by the remainder of their index, so adding, removing
 * or reordering entries changes the look of existing pictures.
 */
using SkiaSharp;

namespace Mafia.Desktop.Art;

/// <summary>Colour sets the generated pictures pick from by index.</summary>
internal static class ArtColors
{
    /// <summary>
    /// Entries 0, 1, 3 and 4 have the same values as CitizenBlue, MafiaRed, MasterPurple and Gold
    /// but are separate copies, so a change to one does not reach the other.
    /// </summary>
    public static readonly SKColor[] Backdrops =
    {
        new(0x3F, 0x86, 0xC8), new(0xC8, 0x41, 0x3F), new(0x4D, 0xAF, 0x7C), new(0x9B, 0x6B, 0xD6),
        new(0xE2, 0xB2, 0x4C), new(0x2F, 0xA8, 0xA8), new(0xD6, 0x6B, 0x9B), new(0x6B, 0x7F, 0xD6),
    };

    public static readonly SKColor[] Skins =
    {
        new(0xF1, 0xC2, 0x9A), new(0xD9, 0xA0, 0x6F), new(0xA8, 0x6F, 0x48), new(0x7A, 0x4E, 0x32), new(0xF6, 0xD7, 0xB8),
    };

    public static readonly SKColor[] Clothes =
    {
        new(0x22, 0x1E, 0x2E), new(0x3A, 0x30, 0x52), new(0x5A, 0x22, 0x22), new(0x1E, 0x3A, 0x5A), new(0x2E, 0x4A, 0x36),
    };

    public static readonly SKColor Gold = new(0xE2, 0xB2, 0x4C);
    public static readonly SKColor Ink = new(0x1A, 0x16, 0x22);
    public static readonly SKColor Light = new(0xF3, 0xEE, 0xE6);
    public static readonly SKColor MafiaRed = new(0xC8, 0x41, 0x3F);
    public static readonly SKColor CitizenBlue = new(0x3F, 0x86, 0xC8);
    public static readonly SKColor MasterPurple = new(0x9B, 0x6B, 0xD6);

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps lengthen each open end by half the width: a line of width 8 reaches 4 units past
    /// both end points.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };
}
