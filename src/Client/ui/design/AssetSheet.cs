/*
 * Lays out the keys of AssetKeys as a grid of pictures on a full-size panel under the given
 * parent, with a caption at the bottom. New avatars, roles or listed icons appear without a change
 * here.
 */
namespace Mafia.Ui.Design;

/// <summary>A sheet of every picture the game draws, to review the art.</summary>
public static class AssetSheet
{
    public static void Show(Node parent)
    {
        var sheet = parent.Add(new Panel("AssetSheet") { FillColor = Palette.Background });
        sheet.Fill();
        var keys = AssetKeys.Avatars.Concat(AssetKeys.Borders).Concat(AssetKeys.Emotes).Concat(AssetKeys.Roles)
            .Concat(AssetKeys.Icons).Concat(AssetKeys.Medals).Append(AssetKeys.Logo).ToList();
        const int columns = 14;
        const float cell = 88;
        for (var i = 0; i < keys.Count; i++)
        {
            var x = 20 + i % columns * cell;
            // Integer division gives the row before the scaling: picture 15 is in row 1, so y is
            // 108.
            var y = 20 + i / columns * cell;
            sheet.Add(new Picture(keys[i], ImageRef.Asset(keys[i]))).SetRect(x, y, cell - 12, cell - 12);
        }
        var caption = sheet.Add(new TextView("Caption", "تصویرهای بازی: چهره‌ها، قاب‌ها، شکلک‌ها، نقش‌ها و نشان‌ها")
        {
            FontSize = Typography.Heading,
            Color = Palette.Gold,
        });
        caption.DockBottom(60, 20);
    }
}
