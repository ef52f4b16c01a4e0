/*
 * Renders gallery pages to PNG files without opening a window. Each page gets its own headless
 * host, which is attached to the shared graphics, opened, run for the page's number of seconds,
 * and then drawn once and encoded. A page that throws is logged and counted, and the loop goes on,
 * so the result is the number of failed pages and zero means that all were written.
 */
using Mafia.Desktop.Render;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using SkiaSharp;
using Project.Scripts.Composition;

namespace Mafia.Desktop.Gallery;

/// <summary>
/// Writes DIR/NAME.png for every gallery page: a headless client on a manual clock (so every
/// picture shows the same moment each time), painted by the same painter as the window.
/// </summary>
public static class GalleryWriter
{
    public static int Write(string folder, DesktopGraphics graphics, IReadOnlyList<GalleryPage>? pages = null)
    {
        // Outside the try, so an unusable folder ends the whole run instead of counting as a
        // failed page.
        Directory.CreateDirectory(folder);
        var space = new DesignSpace(GameWindowSize.Width, GameWindowSize.Height);
        var failed = 0;
        foreach (var page in pages ?? GalleryPages.All)
        {
            try
            {
                using var host = new HeadlessHost(width: space.Size.X, height: space.Size.Y);
                graphics.Attach(host.App.Ui);
                page.Open(host);
                host.Run(page.Seconds);
                using var renderer = new FrameRenderer(graphics.Painter);
                renderer.Render(host.App.Ui, space, pressed: null, caretOn: true);
                var path = Path.Combine(folder, page.Name + ".png");
                // The bitmap is read only after Render, and an existing picture of the same name
                // is overwritten.
                using (var data = renderer.Bitmap!.Encode(SKEncodedImageFormat.Png, 100))
                using (var file = File.Create(path))
                    data.SaveTo(file);
                Log.Info($"Gallery {path}");
            }
            catch (Exception error)
            {
                failed++;
                Log.Error($"Gallery page {page.Name} failed", error);
            }
        }
        return failed;
    }
}

internal static class GameWindowSize
{
    public const int Width = Window.GameWindow.DefaultWidth;
    public const int Height = Window.GameWindow.DefaultHeight;
}
