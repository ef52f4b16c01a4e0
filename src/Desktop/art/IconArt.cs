// SkiaSharp 4 marks SKPath's drawing calls obsolete in favour of SKPathBuilder; they still work and read better here.
#pragma warning disable CS0618

using SkiaSharp;
using static Mafia.Desktop.Art.ArtColors;

namespace Mafia.Desktop.Art;

/// <summary>Small icons, medals and the logo, all drawn in a 100x100 box.</summary>
internal static class IconArt
{
    /// <summary>
    /// Returns false for an unknown name, with nothing drawn, so that AssetArt.Get can fall back to
    /// the "notFound" icon. DrawIcon returns from many places, and the finally block takes the
    /// scale off the canvas for each of them, even after an exception.
    /// </summary>
    public static bool Draw(SKCanvas canvas, string name, float size)
    {
        canvas.Save();
        canvas.Scale(size / 100f);
        try { return DrawIcon(canvas, name); }
        finally { canvas.Restore(); }
    }

    /// <summary>
    /// Names match exactly, including case. The two light paints are made up front because several
    /// icons share them, and they are disposed on whichever return is taken.
    /// </summary>
    private static bool DrawIcon(SKCanvas canvas, string name)
    {
        using var light = Fill(Light);
        using var stroke = Stroke(Light, 8);
        switch (name)
        {
            case "gem":
                using (var gem = new SKPath())
                using (var paint = Fill(new SKColor(0x4F, 0xD2, 0xE8)))
                {
                    gem.MoveTo(20, 38); gem.LineTo(34, 18); gem.LineTo(66, 18); gem.LineTo(80, 38); gem.LineTo(50, 84); gem.Close();
                    canvas.DrawPath(gem, paint);
                    // Partly transparent (alpha 180), so the gem's colour shows through the line
                    // across its widest part.
                    using var facet = Stroke(new SKColor(0xE8, 0xFB, 0xFF, 180), 3);
                    canvas.DrawLine(20, 38, 80, 38, facet);
                }
                return true;
            case "coin":
                using (var coin = Fill(Gold))
                using (var rim = Stroke(Gold.Darker(0.7f), 6))
                {
                    canvas.DrawCircle(50, 50, 38, coin);
                    canvas.DrawCircle(50, 50, 28, rim);
                }
                return true;
            case "cup":
                using (var cup = Fill(Gold))
                {
                    // Only the lower half of the oval is filled, from y 34 to 64. The rectangle
                    // adds straight walls above it, and the stem starts at 62 to overlap the bowl.
                    canvas.DrawArc(new SKRect(26, 4, 74, 64), 0, 180, true, cup);
                    canvas.DrawRect(26, 20, 48, 14, cup);
                    canvas.DrawRect(45, 62, 10, 14, cup);
                    canvas.DrawRoundRect(new SKRect(30, 76, 70, 88), 3, 3, cup);
                }
                return true;
            case "mic":
            case "micOff":
                // A corner radius of 12 on a body 24 wide rounds both ends fully into a capsule.
                // The holder below is a lower half arc whose bottom, y 72, is where the stand
                // begins.
                canvas.DrawRoundRect(new SKRect(38, 14, 62, 60), 12, 12, light);
                canvas.DrawArc(new SKRect(28, 32, 72, 72), 0, 180, false, stroke);
                canvas.DrawLine(50, 72, 50, 86, stroke);
                // Added last so that the slash lies over the finished microphone.
                if (name == "micOff") using (var cross = Stroke(new SKColor(0xE2, 0x58, 0x58), 8)) canvas.DrawLine(20, 20, 80, 84, cross);
                return true;
            case "speaker":
            case "speakerOff":
                using (var body = new SKPath())
                {
                    body.MoveTo(16, 38); body.LineTo(32, 38); body.LineTo(54, 18); body.LineTo(54, 82); body.LineTo(32, 62); body.LineTo(16, 62); body.Close();
                    canvas.DrawPath(body, light);
                }
                // The sound wave spans 50 degrees either side of the horizontal. Muting replaces
                // it with a cross, whereas the muted microphone keeps its whole shape under the
                // slash.
                if (name == "speaker") canvas.DrawArc(new SKRect(52, 30, 82, 70), -50, 100, false, stroke);
                else using (var cross = Stroke(new SKColor(0xE2, 0x58, 0x58), 8)) { canvas.DrawLine(64, 36, 86, 64, cross); canvas.DrawLine(86, 36, 64, 64, cross); }
                return true;
            case "like":
            case "dislike":
                using (var paint = Fill(name == "like" ? new SKColor(0x4D, 0xAF, 0x7C) : new SKColor(0xE2, 0x58, 0x58)))
                {
                    // The inner Save and Restore limit the half turn to this hand. Turning about
                    // (50, 50) maps x to 100 - x and y to 100 - y, so the cuff at 16 to 32 moves
                    // to 68 to 84 on the right, with the thumb pointing down.
                    canvas.Save();
                    if (name == "dislike") canvas.RotateDegrees(180, 50, 50);
                    canvas.DrawRoundRect(new SKRect(16, 44, 32, 86), 4, 4, paint);
                    using var hand = new SKPath();
                    hand.MoveTo(38, 46); hand.LineTo(54, 14); hand.QuadTo(64, 14, 62, 30); hand.LineTo(58, 42);
                    hand.LineTo(80, 42); hand.QuadTo(88, 44, 84, 56); hand.LineTo(76, 82); hand.QuadTo(74, 86, 68, 86);
                    hand.LineTo(38, 86); hand.Close();
                    canvas.DrawPath(hand, paint);
                    canvas.Restore();
                }
                return true;
            case "settings":
                using (var gear = Stroke(Light, 12))
                {
                    for (var i = 0; i < 8; i++)
                    {
                        // Eight teeth, 45 degrees apart. With round caps of 6 they cover radii 20
                        // to 44, and the ring below covers 14 to 26, so the teeth grow out of it
                        // without a gap.
                        var a = i * MathF.PI / 4;
                        canvas.DrawLine(50 + 26 * MathF.Cos(a), 50 + 26 * MathF.Sin(a), 50 + 38 * MathF.Cos(a), 50 + 38 * MathF.Sin(a), gear);
                    }
                    canvas.DrawCircle(50, 50, 20, gear);
                }
                return true;
            case "info":
                canvas.DrawCircle(50, 50, 40, stroke);
                canvas.DrawCircle(50, 30, 6, light);
                canvas.DrawRoundRect(new SKRect(44, 42, 56, 74), 4, 4, light);
                return true;
            case "close":
                canvas.DrawLine(26, 26, 74, 74, stroke);
                canvas.DrawLine(74, 26, 26, 74, stroke);
                return true;
            case "ad":
                using (var screen = Fill(new SKColor(0xC8, 0x41, 0x3F)))
                using (var play = new SKPath())
                {
                    canvas.DrawRoundRect(new SKRect(10, 22, 90, 78), 12, 12, screen);
                    play.MoveTo(40, 34); play.LineTo(66, 50); play.LineTo(40, 66); play.Close();
                    canvas.DrawPath(play, light);
                }
                return true;
            case "spinner":
                // A still picture: three quarters of a circle, with the gap in the upper right
                // quarter. Nothing here turns it.
                using (var arc = Stroke(Gold, 10)) canvas.DrawArc(new SKRect(14, 14, 86, 86), 0, 270, false, arc);
                return true;
            case "dead":
                using (var skull = Fill(Light))
                using (var hole = Fill(Ink))
                {
                    // The jaw overlaps the round skull to form one shape; the eye holes and tooth
                    // gaps are painted over it in ink, so they are dark and not see-through.
                    canvas.DrawCircle(50, 42, 30, skull);
                    canvas.DrawRoundRect(new SKRect(34, 58, 66, 82), 6, 6, skull);
                    canvas.DrawCircle(39, 42, 8, hole);
                    canvas.DrawCircle(61, 42, 8, hole);
                    canvas.DrawRect(46, 66, 3, 14, hole);
                    canvas.DrawRect(53, 66, 3, 14, hole);
                }
                return true;
            case "defender":
                using (var shield = new SKPath())
                using (var paint = Fill(Gold))
                {
                    // The right side runs down to the tip at (50, 88) and the left side mirrors it
                    // back up; Close adds the last top edge.
                    shield.MoveTo(50, 12); shield.LineTo(82, 24); shield.QuadTo(80, 66, 50, 88);
                    shield.QuadTo(20, 66, 18, 24); shield.Close();
                    canvas.DrawPath(shield, paint);
                }
                return true;
            // AssetArt.Get draws this for keys it can't resolve and ignores the result, so
            // renaming or removing this case would leave such pictures fully transparent.
            case "notFound":
                using (var back = Fill(new SKColor(0x46, 0x3F, 0x5C)))
                using (var mark = Stroke(Light.WithAlpha(160), 9))
                {
                    canvas.DrawCircle(50, 50, 48, back);
                    // Starts at the left, goes over the top and ends 60 degrees below the
                    // right-hand side, which makes the hook of a question mark; the line and dot
                    // complete it.
                    canvas.DrawArc(new SKRect(34, 22, 66, 54), 180, 240, false, mark);
                    canvas.DrawLine(50, 54, 50, 62, mark);
                    canvas.DrawCircle(50, 76, 5, light);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Place counts from zero: AssetArt passes 0 for "first", 1 for "second" and 2 for "thirth".
    /// Any value other than 0 or 1 gets the third colour.
    /// </summary>
    public static void DrawMedal(SKCanvas canvas, int place, float size)
    {
        canvas.Save();
        canvas.Scale(size / 100f);
        var color = place switch { 0 => Gold, 1 => new SKColor(0xC8, 0xCC, 0xD4), _ => new SKColor(0xC8, 0x82, 0x4A) };
        using (var ribbon = Fill(place == 0 ? MafiaRed : CitizenBlue))
        {
            // The two bands mirror each other and cross as they go down. Their lower ends at y 44
            // are hidden by the disc, which starts at y 34 and so must be drawn after them.
            canvas.DrawPath(Quad(30, 4, 46, 4, 56, 44, 40, 44), ribbon);
            canvas.DrawPath(Quad(54, 4, 70, 4, 60, 44, 44, 44), ribbon);
        }
        using (var disc = Fill(color)) canvas.DrawCircle(50, 64, 30, disc);
        using (var star = Fill(color.Darker(0.7f))) canvas.DrawPath(Star(50, 64, 18, 8), star);
        canvas.Restore();
    }

    public static void DrawLogo(SKCanvas canvas, float size)
    {
        canvas.Save();
        canvas.Scale(size / 100f);
        using (var moon = new SKPath())
        using (var shade = new SKPath())
        using (var gold = Fill(Gold))
        {
            moon.AddCircle(50, 50, 44);
            shade.AddCircle(66, 38, 36);
            // Subtracting the shade cuts a real hole, so whatever is behind the logo shows
            // through. The shade's centre is 20 units from the moon's and 20 + 36 exceeds 44, so
            // the cut breaks the rim at the upper right and leaves an open crescent.
            using var crescent = moon.Op(shade, SKPathOp.Difference);
            canvas.DrawPath(crescent, gold);
        }
        using (var hat = Fill(Light))
        {
            canvas.DrawRoundRect(new SKRect(14, 66, 70, 74), 4, 4, hat);
            canvas.DrawRoundRect(new SKRect(26, 42, 58, 68), 8, 8, hat);
        }
        // Comes after the hat because it lies across the crown just above the brim.
        using (var band = Fill(MafiaRed)) canvas.DrawRect(26, 58, 32, 6, band);
        canvas.Restore();
    }

    /// <summary>
    /// Builds a five-pointed star from ten corners, 36 degrees apart, that alternate between the
    /// two radii. The first is an outer tip straight up at (cx, cy - outer); the sixth, opposite
    /// it, is an inner corner at (cx, cy + inner).
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner)
    {
        var path = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    /// <summary>
    /// Two mirrored curves join the bottom tip to the notch at the top. For centre (36, 40) and r 9
    /// the tip is at (36, 49) and the notch at (36, 34.6).
    /// </summary>
    public static SKPath Heart(float cx, float cy, float r)
    {
        var path = new SKPath();
        path.MoveTo(cx, cy + r);
        path.CubicTo(cx - 2 * r, cy - 0.2f * r, cx - r, cy - 1.6f * r, cx, cy - 0.6f * r);
        path.CubicTo(cx + r, cy - 1.6f * r, cx + 2 * r, cy - 0.2f * r, cx, cy + r);
        path.Close();
        return path;
    }

    /// <summary>
    /// Corners must be given in order around the outline, or the sides would cross.
    /// </summary>
    private static SKPath Quad(float x1, float y1, float x2, float y2, float x3, float y3, float x4, float y4)
    {
        var path = new SKPath();
        path.MoveTo(x1, y1); path.LineTo(x2, y2); path.LineTo(x3, y3); path.LineTo(x4, y4); path.Close();
        return path;
    }
}
