// SkiaSharp 4 marks SKPath's drawing calls obsolete in favour of SKPathBuilder; they still work and read better here.
#pragma warning disable CS0618

using SkiaSharp;
using static Mafia.Desktop.Art.ArtColors;

namespace Mafia.Desktop.Art;

/// <summary>
/// Generated avatars: a head-and-shoulders figure on a round backdrop; the index chooses backdrop,
/// skin, clothes, headwear (none, hair, fedora, cap) and a face detail (none, glasses, moustache).
/// </summary>
internal static class AvatarArt
{
    /// <summary>
    /// The index must not be negative, because its remainders are used as array positions;
    /// AssetArt.TryDraw checks this before calling. Each feature divides the index differently so
    /// that neighbours vary: index 9 gives backdrop 1, skin 4, clothes 3, headwear kind 1 (hair)
    /// and no face detail.
    /// </summary>
    public static void Draw(SKCanvas canvas, int index, float size)
    {
        var s = size / 100f;
        // Pairs with the Restore at the end, which drops both the scale and the circular clip so
        // the caller gets its canvas state back.
        canvas.Save();
        canvas.Scale(s);
        using var clip = new SKPath();
        clip.AddCircle(50, 50, 50);
        canvas.ClipPath(clip, antialias: true);

        var backdrop = Backdrops[index % Backdrops.Length];
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 100),
                   new[] { backdrop, backdrop.WithAlpha(255).Darker(0.55f) }, SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = shader, IsAntialias = true })
            canvas.DrawRect(0, 0, 100, 100, paint);

        var skin = Skins[(index / 2) % Skins.Length];
        var clothes = Clothes[(index / 3) % Clothes.Length];
        // Painted back to front: the neck ends at y 74 where the body begins, the head hides the
        // top of the neck, and the clip cuts off the part of the body below the circle.
        using (var body = Fill(clothes)) canvas.DrawOval(50, 104, 38, 30, body);
        using (var neck = Fill(skin.Darker(0.85f))) canvas.DrawRect(43, 58, 14, 16, neck);
        using (var collar = Fill(Light)) canvas.DrawPath(Triangle(42, 76, 58, 76, 50, 88), collar);
        using (var head = Fill(skin)) canvas.DrawOval(50, 45, 19, 22, head);

        using (var eye = Fill(Ink))
        {
            canvas.DrawCircle(43, 44, 2.4f, eye);
            canvas.DrawCircle(57, 44, 2.4f, eye);
        }
        // Angles run clockwise from the right because y points down, so 20 to 160 degrees follows
        // the lower edge of the oval and gives a smile.
        using (var mouth = Stroke(Ink.WithAlpha(200), 1.8f))
            canvas.DrawArc(new SKRect(44, 49, 56, 58), 20, 140, false, mouth);

        DrawHeadwear(canvas, (index / 5) % 4, index);
        DrawFaceDetail(canvas, index % 3);
        canvas.Restore();
    }

    /// <summary>
    /// Kind 0 matches no case and leaves the head bare.
    /// </summary>
    private static void DrawHeadwear(SKCanvas canvas, int kind, int index)
    {
        var hairColor = new[] { Ink, new SKColor(0x5A, 0x38, 0x22), new SKColor(0x8A, 0x5A, 0x2A), new SKColor(0x9A, 0x9A, 0xA0) }[index % 4];
        switch (kind)
        {
            case 1:
                using (var hair = Fill(hairColor))
                {
                    // The half oval ends at y 36.5 and the side strips start at 34, so they
                    // overlap and no gap shows at the temples.
                    canvas.DrawArc(new SKRect(30, 21, 70, 52), 180, 180, true, hair);
                    canvas.DrawRect(30, 34, 5, 14, hair);
                    canvas.DrawRect(65, 34, 5, 14, hair);
                }
                break;
            case 2:
                using (var hat = Fill(Ink))
                using (var band = Fill(Gold))
                {
                    canvas.DrawRoundRect(new SKRect(22, 30, 78, 36), 3, 3, hat);
                    canvas.DrawRoundRect(new SKRect(34, 12, 66, 32), 6, 6, hat);
                    canvas.DrawRect(34, 25, 32, 4, band);
                }
                break;
            case 3:
                // Three entries on from the backdrop's own position, so the two never share an
                // entry: index 15 has backdrop 7 and cap 18 % 8 = 2.
                using (var cap = Fill(Backdrops[(index + 3) % Backdrops.Length].Darker(0.7f)))
                {
                    canvas.DrawArc(new SKRect(31, 20, 69, 50), 180, 180, true, cap);
                    canvas.DrawRoundRect(new SKRect(48, 32, 80, 37), 3, 3, cap);
                }
                break;
        }
    }

    private static void DrawFaceDetail(SKCanvas canvas, int kind)
    {
        switch (kind)
        {
            case 1:
                using (var frame = Stroke(Ink, 1.6f))
                {
                    canvas.DrawCircle(43, 44, 5.5f, frame);
                    canvas.DrawCircle(57, 44, 5.5f, frame);
                    // Joins the inner rims of the lenses: 43 + 5.5 = 48.5 and 57 - 5.5 = 51.5.
                    canvas.DrawLine(48.5f, 44, 51.5f, 44, frame);
                }
                break;
            case 2:
                using (var moustache = Fill(Ink))
                    canvas.DrawPath(Triangle(40, 52, 60, 52, 50, 49), moustache);
                break;
        }
    }

    private static SKPath Triangle(float x1, float y1, float x2, float y2, float x3, float y3)
    {
        var path = new SKPath();
        path.MoveTo(x1, y1);
        path.LineTo(x2, y2);
        path.LineTo(x3, y3);
        path.Close();
        return path;
    }

    /// <summary>
    /// Multiplies each colour channel, drops the fraction and keeps alpha: red 226 at 0.7 becomes
    /// 158. The factor must stay within 0 to 1, since a larger one can push a channel past what a
    /// byte holds.
    /// </summary>
    public static SKColor Darker(this SKColor color, float factor) =>
        new((byte)(color.Red * factor), (byte)(color.Green * factor), (byte)(color.Blue * factor), color.Alpha);
}
