// SkiaSharp 4 marks SKPath's drawing calls obsolete in favour of SKPathBuilder; they still work and read better here.
#pragma warning disable CS0618

using Project.Scripts.Game;
using Project.Scripts.Model;
using SkiaSharp;
using static Mafia.Desktop.Art.ArtColors;

namespace Mafia.Desktop.Art;

/// <summary>Role pictures: a card in the side's colour (red mafia, blue citizens, purple game master) with the role's symbol.</summary>
internal static class RoleArt
{
    /// <summary>
    /// Shapes are laid out on a 100 by 100 grid and scaled to the wanted size: at size 50, the
    /// card's edge at 98 lands on pixel 49. AssetArt.TryDraw gets the role from Enum.TryParse,
    /// which also accepts numbers, so an undefined value can arrive and takes the default symbol.
    /// </summary>
    public static void Draw(SKCanvas canvas, RoleGame role, float size)
    {
        var s = size / 100f;
        canvas.Save();
        canvas.Scale(s);
        // Admin is tested first, so the game master is purple whatever IsMafia answers; darker
        // shades of this colour also serve as holes in the symbols.
        var side = role == RoleGame.Admin ? MasterPurple : role.IsMafia() ? MafiaRed : CitizenBlue;
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(100, 100),
                   new[] { side, side.Darker(0.45f) }, SKShaderTileMode.Clamp))
        using (var card = new SKPaint { Shader = shader, IsAntialias = true })
            canvas.DrawRoundRect(new SKRect(2, 2, 98, 98), 16, 16, card);
        using (var frame = Stroke(Gold.WithAlpha(200), 2.5f)) canvas.DrawRoundRect(new SKRect(7, 7, 93, 93), 12, 12, frame);

        using var light = Fill(Light);
        using var stroke = Stroke(Light, 6);
        switch (role)
        {
            case RoleGame.GodFather:
                // The crown's base is at 36 and the unshifted hat starts at 38, so the two don't
                // touch.
                using (var crown = Fill(Gold)) canvas.DrawPath(Crown(), crown);
                Fedora(canvas, light, 0);
                break;
            // With no crown above it, the hat moves up 8 units and spans 30 to 62.
            case RoleGame.Mafia: Fedora(canvas, light, -8); break;
            case RoleGame.Nato:
                canvas.DrawLine(30, 72, 70, 28, stroke);
                // Crosses the long line near (40, 62), close to its lower end.
                using (var guard = Stroke(Gold, 6)) canvas.DrawLine(30, 52, 50, 72, guard);
                break;
            case RoleGame.Shaiad:
                using (var mask = new SKPath())
                {
                    mask.AddOval(new SKRect(22, 36, 78, 66));
                    canvas.DrawPath(mask, light);
                }
                // The eye holes are painted over the mask, not cut out, so they must come after
                // it.
                using (var hole = Fill(side.Darker(0.5f)))
                {
                    canvas.DrawOval(38, 50, 8, 5, hole);
                    canvas.DrawOval(62, 50, 8, 5, hole);
                }
                break;
            case RoleGame.Detective:
                canvas.DrawCircle(44, 44, 16, stroke);
                canvas.DrawLine(56, 56, 74, 74, Stroke(Light, 9));
                break;
            case RoleGame.Doctor:
                canvas.DrawRect(42, 24, 16, 52, light);
                canvas.DrawRect(24, 42, 52, 16, light);
                break;
            case RoleGame.Hunter:
                canvas.DrawCircle(50, 50, 22, stroke);
                // Each hair runs 10 units either side of the ring's radius of 22, leaving the
                // middle open from 38 to 62.
                canvas.DrawLine(50, 18, 50, 38, stroke); canvas.DrawLine(50, 62, 50, 82, stroke);
                canvas.DrawLine(18, 50, 38, 50, stroke); canvas.DrawLine(62, 50, 82, 50, stroke);
                break;
            case RoleGame.Invulnerable:
                using (var shield = new SKPath())
                {
                    // Mirrored about x = 50 (76 and 24, 74 and 26), so move points in pairs.
                    shield.MoveTo(50, 20); shield.LineTo(76, 30); shield.QuadTo(74, 66, 50, 82);
                    shield.QuadTo(26, 66, 24, 30); shield.Close();
                    canvas.DrawPath(shield, light);
                }
                break;
            case RoleGame.Investigator:
                using (var eye = new SKPath())
                {
                    // A quadratic curve reaches only halfway to its control point, so the lids
                    // peak at 34 and 66 and the pupil, 39 to 61, fits between.
                    eye.MoveTo(18, 50); eye.QuadTo(50, 18, 82, 50); eye.QuadTo(50, 82, 18, 50); eye.Close();
                    canvas.DrawPath(eye, light);
                }
                using (var pupil = Fill(side.Darker(0.5f))) canvas.DrawCircle(50, 50, 11, pupil);
                break;
            case RoleGame.Admin:
                using (var star = Fill(Gold)) canvas.DrawPath(IconArt.Star(50, 52, 30, 13), star);
                break;
            default:
                // Head and shoulders for a role without a case of its own.
                canvas.DrawCircle(50, 38, 13, light);
                canvas.DrawOval(50, 74, 24, 16, light);
                break;
        }
        // Undoes the scale for the caller; a case that returned instead of breaking would skip
        // this.
        canvas.Restore();
    }

    private static void Fedora(SKCanvas canvas, SKPaint paint, float dy)
    {
        // The brim overlaps the hat's top part by 2 units, so no gap shows between them; a
        // negative dy moves both up.
        canvas.DrawRoundRect(new SKRect(18, 62 + dy, 82, 70 + dy), 4, 4, paint);
        canvas.DrawRoundRect(new SKRect(32, 38 + dy, 68, 64 + dy), 8, 8, paint);
    }

    private static SKPath Crown()
    {
        var path = new SKPath();
        path.MoveTo(30, 36); path.LineTo(36, 18); path.LineTo(44, 30); path.LineTo(50, 14);
        path.LineTo(56, 30); path.LineTo(64, 18); path.LineTo(70, 36); path.Close();
        return path;
    }
}
