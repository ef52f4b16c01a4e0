/*
 * Checks that each listed key has a picture of its own and that unknown keys fall back to the
 * not-found picture. xUnit makes a new test object for every case, so each case has its own
 * AssetArt, released by Dispose.
 */
using Mafia.Desktop.Art;
using Mafia.Ui.Design;
using SkiaSharp;

namespace Mafia.Desktop.Tests.Art;

public sealed class AssetArtTests : IDisposable
{
    private readonly AssetArt _art = new();

    public void Dispose() => _art.Dispose();

    public static TheoryData<string> AllKeys()
    {
        var data = new TheoryData<string>();
        foreach (var key in AssetKeys.Avatars.Concat(AssetKeys.Borders).Concat(AssetKeys.Emotes)
                     .Concat(AssetKeys.Roles).Concat(AssetKeys.Icons).Concat(AssetKeys.Medals).Append(AssetKeys.Logo))
            data.Add(key);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllKeys))]
    public void Every_listed_picture_is_drawn_by_its_own_art(string key)
    {
        using var surface = SKSurface.Create(new SKImageInfo(64, 64));
        Assert.True(AssetArt.TryDraw(surface.Canvas, key, 64));
        // Any pixel that is not fully transparent counts, and 64 * 64 / 20 rounds down to 204, so
        // a picture needs at least 205 such pixels.
        Assert.True(CoveredPixels(_art.Get(key, 64)) > 64 * 64 / 20, "picture is almost empty");
    }

    [Fact]
    public void Indexed_pictures_differ_from_each_other()
    {
        foreach (var list in new[] { AssetKeys.Avatars, AssetKeys.Borders, AssetKeys.Emotes })
        {
            // Images are compared through their PNG bytes as base64 strings, because Distinct
            // would compare byte arrays by reference and find no duplicates.
            var looks = list.Select(key => Convert.ToBase64String(_art.Get(key, 48).Encode(SKEncodedImageFormat.Png, 100).ToArray())).ToList();
            Assert.Equal(looks.Count, looks.Distinct().Count());
        }
    }

    [Theory]
    [InlineData("avatar/999")]
    [InlineData("nothing/here")]
    [InlineData("role/Nobody")]
    public void Unknown_keys_show_the_not_found_picture(string key)
    {
        var expected = _art.Get(AssetKeys.NotFound, 32).Encode(SKEncodedImageFormat.Png, 100).ToArray();
        Assert.Equal(expected, _art.Get(key, 32).Encode(SKEncodedImageFormat.Png, 100).ToArray());
        // An index outside the avatar list already gives the not-found key, before any drawing.
        Assert.Equal(AssetKeys.NotFound, AssetKeys.Avatar(999));
    }

    private static int CoveredPixels(SKImage image)
    {
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.Pixels.Count(p => p.Alpha > 0);
    }
}
