// SkiaSharp 4 marks SKPath's drawing calls obsolete in favour of SKPathBuilder; they still work and read better here.
#pragma warning disable CS0618

using SkiaSharp;
using static Mafia.Desktop.Art.ArtColors;

namespace Mafia.Desktop.Art;

/// <summary>
/// Avatar borders: rings drawn around the avatar's circle. The index chooses colour, width and an
/// ornament (plain, dots, notches, double ring, stars).
/// </summary>
internal static class BorderArt
{
    private static readonly SKColor[] Rings =
    {
        new(0x8A, 0x84, 0x96), Gold, MafiaRed, CitizenBlue, new(0x4D, 0xAF, 0x7C), MasterPurple,
        new(0xE0, 0xE6, 0xEE), new(0xE0, 0x7A, 0x3A), new(0x2F, 0xC8, 0xC8), new(0xF0, 0x6B, 0xA8),
    };

    /// <summary>
    /// Index 7 gives ring colour 7, width 5 + 1 = 6 and ornament 3, the double ring. A negative
    /// index would fall outside the colour array.
    /// </summary>
    public static void Draw(SKCanvas canvas, int index, float size)
    {
        var s = size / 100f;
        canvas.Save();
        canvas.Scale(s);
        var color = Rings[index % Rings.Length];
        var width = 5f + index % 3;
        // The list starts and ends with the same colour, so the sweep closes without a visible
        // seam at the right-hand side.
        using (var shader = SKShader.CreateSweepGradient(new SKPoint(50, 50),
                   new[] { color, color.Darker(0.6f), color, color.Darker(0.6f), color }))
        using (var ring = new SKPaint { Shader = shader, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width })
            canvas.DrawCircle(50, 50, 50 - width / 2, ring);

        // Middle of the ring's band. Moving in by half the width puts the outer edge exactly at
        // 50, the edge of the box.
        var r = 50 - width / 2;
        // Ornament 0 has no case and leaves the ring plain, as for indexes 0 and 1.
        switch ((index / 2) % 5)
        {
            case 1:
                using (var dot = Fill(Light))
                    for (var i = 0; i < 12; i++) canvas.DrawCircle(Around(r, i * 30).X, Around(r, i * 30).Y, 1.6f, dot);
                break;
            case 2:
                using (var notch = Stroke(Ink, 2))
                    for (var i = 0; i < 8; i++)
                    {
                        // From the inner to the outer edge of the band: width 6 gives 44 to 50,
                        // before the round caps.
                        var a = Around(r - width / 2, i * 45);
                        var b = Around(r + width / 2, i * 45);
                        canvas.DrawLine(a, b, notch);
                    }
                break;
            case 3:
                using (var inner = Stroke(color.Darker(0.8f), 1.5f)) canvas.DrawCircle(50, 50, r - width, inner);
                break;
            case 4:
                using (var star = Fill(Gold))
                    foreach (var angle in new[] { -90f, 30f, 150f })
                    {
                        // The three positions are 120 degrees apart, starting at the top; each
                        // star still points upwards, as Star takes no rotation.
                        var p = Around(r, angle);
                        canvas.DrawPath(IconArt.Star(p.X, p.Y, 7, 3), star);
                    }
                break;
        }
        canvas.Restore();
    }

    /// <summary>
    /// Turns a polar position around the box centre into a point, clockwise from the right: radius
    /// 47 at 90 degrees is (50, 97), the bottom.
    /// </summary>
    private static SKPoint Around(float radius, float degrees)
    {
        var a = degrees * MathF.PI / 180;
        return new SKPoint(50 + radius * MathF.Cos(a), 50 + radius * MathF.Sin(a));
    }
}
