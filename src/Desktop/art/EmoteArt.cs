// SkiaSharp 4 marks SKPath's drawing calls obsolete in favour of SKPathBuilder; they still work and read better here.
#pragma warning disable CS0618

using SkiaSharp;
using static Mafia.Desktop.Art.ArtColors;

namespace Mafia.Desktop.Art;

/// <summary>Emotes: simple round faces (smile, laugh, sad, angry, surprise, wink, cool, love, think, sleepy, cry, shush).</summary>
internal static class EmoteArt
{
    /// <summary>
    /// Indexes from 12 on repeat the same faces. The paints made before the switch serve all cases,
    /// and eyes are drawn per case because some faces replace them.
    /// </summary>
    public static void Draw(SKCanvas canvas, int index, float size)
    {
        var s = size / 100f;
        canvas.Save();
        canvas.Scale(s);
        var kind = index % 12;
        var faceColor = kind == 3 ? new SKColor(0xE8, 0x6A, 0x4A) : new SKColor(0xF7, 0xC8, 0x48);
        // The light centre sits up and left of the middle. The farthest point of the face is about
        // 64 units from it, so a radius of 65 spreads the shading over the whole disc.
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(40, 35), 65,
                   new[] { faceColor.WithAlpha(255), faceColor.Darker(0.8f) }, SKShaderTileMode.Clamp))
        using (var face = new SKPaint { Shader = shader, IsAntialias = true })
            canvas.DrawCircle(50, 50, 46, face);
        using var ink = Fill(Ink);
        using var line = Stroke(Ink, 4.5f);

        switch (kind)
        {
            case 0: Eyes(canvas, ink); canvas.DrawArc(new SKRect(30, 40, 70, 72), 20, 140, false, line); break;
            case 1:
                Eyes(canvas, ink);
                using (var mouth = new SKPath())
                {
                    // The curve passes halfway between the straight upper lip at y 56 and the
                    // control point at y 92, so the open mouth reaches down to y 74.
                    mouth.MoveTo(28, 56); mouth.QuadTo(50, 92, 72, 56); mouth.Close();
                    canvas.DrawPath(mouth, ink);
                }
                break;
            // 200 to 340 degrees follows the upper edge of the oval, which turns the smile of kind
            // 0 into a frown.
            case 2: Eyes(canvas, ink); canvas.DrawArc(new SKRect(32, 62, 68, 86), 200, 140, false, line); break;
            case 3:
                Eyes(canvas, ink);
                // The inner ends of the brows are lower than the outer ones, which makes the face
                // scowl.
                canvas.DrawLine(28, 30, 44, 37, line); canvas.DrawLine(72, 30, 56, 37, line);
                canvas.DrawLine(36, 72, 64, 72, line);
                break;
            case 4: Eyes(canvas, ink); canvas.DrawOval(50, 70, 9, 11, ink); break;
            case 5:
                // Draws its own eyes, one open and one shut, above the same mouth as kind 0.
                canvas.DrawCircle(36, 40, 5, ink); canvas.DrawLine(56, 40, 70, 40, line);
                canvas.DrawArc(new SKRect(30, 40, 70, 72), 20, 140, false, line);
                break;
            case 6:
                canvas.DrawRoundRect(new SKRect(22, 32, 48, 48), 5, 5, ink);
                canvas.DrawRoundRect(new SKRect(52, 32, 78, 48), 5, 5, ink);
                // Starts and ends 2 units inside the lenses, so the bridge joins them without a
                // gap.
                canvas.DrawLine(46, 38, 54, 38, line);
                canvas.DrawArc(new SKRect(34, 50, 66, 74), 30, 120, false, line);
                break;
            case 7:
                using (var heart = Fill(MafiaRed))
                {
                    canvas.DrawPath(IconArt.Heart(36, 40, 9), heart);
                    canvas.DrawPath(IconArt.Heart(64, 40, 9), heart);
                }
                canvas.DrawArc(new SKRect(30, 44, 70, 74), 20, 140, false, line);
                break;
            case 8:
                Eyes(canvas, ink);
                canvas.DrawLine(40, 70, 60, 66, line);
                canvas.DrawCircle(70, 78, 7, ink);
                break;
            case 9:
                // Sweeping 0 to 180 degrees draws only the lower half of each oval, which reads as
                // a closed lid.
                canvas.DrawArc(new SKRect(28, 36, 44, 46), 0, 180, false, line);
                canvas.DrawArc(new SKRect(56, 36, 72, 46), 0, 180, false, line);
                canvas.DrawCircle(50, 70, 5, ink);
                // Three separate strokes whose ends coincide form the letter; its upper right
                // corner lies outside the face disc.
                using (var z = Stroke(CitizenBlue, 3)) { canvas.DrawLine(72, 14, 84, 14, z); canvas.DrawLine(84, 14, 72, 26, z); canvas.DrawLine(72, 26, 84, 26, z); }
                break;
            case 10:
                Eyes(canvas, ink);
                canvas.DrawArc(new SKRect(34, 62, 66, 84), 200, 140, false, line);
                // Starts at y 49, just below the left eye, which ends at 47.
                using (var tear = Fill(CitizenBlue)) canvas.DrawOval(36, 56, 4, 7, tear);
                break;
            // Reached by kind 11 for the non-negative indexes that AssetArt passes. The mouth line
            // is drawn after the finger so that it stays visible across it.
            default:
                Eyes(canvas, ink);
                using (var finger = Stroke(faceColor.Darker(0.6f), 7)) canvas.DrawLine(50, 56, 50, 84, finger);
                canvas.DrawLine(38, 70, 62, 70, line);
                break;
        }
        canvas.Restore();
    }

    private static void Eyes(SKCanvas canvas, SKPaint ink)
    {
        canvas.DrawOval(37, 40, 5, 7, ink);
        canvas.DrawOval(63, 40, 5, 7, ink);
    }
}
