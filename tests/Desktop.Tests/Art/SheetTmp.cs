/*
 * Draws the listed pictures at 80 pixels into one sheet, twelve to a row in cells of 90, and
 * writes it to /tmp/sheet.png without asserting anything.
 */
using Mafia.Desktop.Art;
using Mafia.Ui.Design;
using SkiaSharp;
namespace Mafia.Desktop.Tests.Art;
public class SheetTmp
{
    [Fact]
    public void Sheet()
    {
        var keys = AssetKeys.Avatars.Concat(AssetKeys.Borders).Concat(AssetKeys.Emotes).Concat(AssetKeys.Roles).Concat(AssetKeys.Icons).Concat(AssetKeys.Medals).Append(AssetKeys.Logo).ToList();
        // Integer division plus one leaves room for a partial last row: 25 keys give 3 rows.
        using var surface = SKSurface.Create(new SKImageInfo(12 * 90, (keys.Count / 12 + 1) * 90));
        surface.Canvas.Clear(new SKColor(0x22, 0x1E, 0x2E));
        using var art = new AssetArt();
        for (var i = 0; i < keys.Count; i++) surface.Canvas.DrawImage(art.Get(keys[i], 80), i % 12 * 90 + 5, i / 12 * 90 + 5);
        using var data = surface.Snapshot().Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes("/tmp/sheet.png", data.ToArray());
    }
}
