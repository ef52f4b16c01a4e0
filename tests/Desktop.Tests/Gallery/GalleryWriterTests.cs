/*
 * Checks that GalleryWriter.Write saves each gallery page as a PNG named after the page, and that
 * one failing page does not stop the rest. The test class is created anew for each test, so each
 * writes into its own temporary folder, which Dispose deletes.
 */
using Mafia.Desktop.Gallery;
using Mafia.Desktop.Render;
using Mafia.Ui.Design;
using SkiaSharp;
using Project.Scripts.Composition;

namespace Mafia.Desktop.Tests.Gallery;

public sealed class GalleryWriterTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mafia-gallery-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Every_page_becomes_a_full_size_picture()
    {
        using var graphics = new DesktopGraphics();
        Assert.Equal(0, GalleryWriter.Write(_folder, graphics));
        foreach (var page in GalleryPages.All)
        {
            using var picture = SKBitmap.Decode(Path.Combine(_folder, page.Name + ".png"));
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
        }
        // Page names become file names, so two equal names would overwrite one picture and leave
        // the loop above still passing.
        Assert.Equal(GalleryPages.All.Count, GalleryPages.All.Select(p => p.Name).Distinct().Count());
    }

    [Fact]
    public void A_failing_page_is_reported_and_the_others_still_written()
    {
        using var graphics = new DesktopGraphics();
        var pages = new[]
        {
            new GalleryPage("broken", _ => throw new InvalidOperationException("no such dialog")),
            GalleryPages.All[0],
        };
        // Write returns 1 for one failing page out of two, against 0 when all succeed.
        Assert.Equal(1, GalleryWriter.Write(_folder, graphics, pages));
        Assert.True(File.Exists(Path.Combine(_folder, GalleryPages.All[0].Name + ".png")));
        Assert.False(File.Exists(Path.Combine(_folder, "broken.png")));
    }
}
