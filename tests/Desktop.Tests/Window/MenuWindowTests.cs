using System.Numerics;
using Mafia.Desktop.Render;
using Mafia.Ui;
using Project.Scripts.Core;
using Raylib_cs;
using SkiaSharp;

namespace Mafia.Desktop.Tests.Window;

/// <summary>The real window under X (Xvfb in ./test): what it shows and how it takes keys and clicks.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mafia-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Menu_shows_persian_text_then_escape_asks_to_quit_and_confirming_quits()
    {
        using var graphics = new DesktopGraphics();
        var settings = new AppSettings { Backend = new Uri("http://127.0.0.1:9") };
        using var client = new DesktopClient(graphics, settings, new AppFolders(Path.Combine(_folder, "config"), Path.Combine(_folder, "data")));
        using var x = new XTest();
        client.Start();
        RunFrames(client, 20);

        // The splash title, as the window shows it, matches Skia's own picture of the same tree.
        var splash = Screenshot(client, "splash.png");
        AssertNoMissingGlyphs(client.App.Ui, graphics);
        AssertLooksLikeOwnRender(client, graphics, splash);
        var title = client.App.Ui.Find("SplashScreen")!.Find<TextView>("Title")!;
        var ink = new SKColor(title.Color.R, title.Color.G, title.Color.B);
        Assert.True(CountNear(splash, ink, tolerance: 40) > 2000, "the splash title is not on screen");

        Assert.True(RunUntil(client, () => !client.App.Ui.Find("SplashScreen")!.IsVisibleInTree, seconds: 6));
        Assert.Null(client.App.Ui.Find("ConfirmationModalCustom"));

        var position = Raylib.GetWindowPosition();
        var centre = new Vector2(position.X + Raylib.GetScreenWidth() / 2f, position.Y + Raylib.GetScreenHeight() / 2f);
        x.MoveTo((int)centre.X, (int)centre.Y);
        RunFrames(client, 2);
        x.KeyDown(XTest.EscapeKey);
        RunFrames(client, 2);
        x.KeyUp(XTest.EscapeKey);
        Assert.True(RunUntil(client, () => client.App.Ui.Find("ConfirmationModalCustom") != null, seconds: 3), "Escape did not open the exit confirmation");
        RunFrames(client, 2);

        var dialog = Screenshot(client, "exit-confirmation.png");
        AssertNoMissingGlyphs(client.App.Ui, graphics);
        AssertLooksLikeOwnRender(client, graphics, dialog);
        Assert.Equal(ExitGame.Question, client.App.Ui.Find("ConfirmationModalCustom")!.Find<TextView>("Text")!.Text);

        // A smaller window shows the same layout, scaled down.
        Raylib.SetWindowSize(960, 540);
        Assert.True(RunUntil(client, () => client.Window.Space.PixelWidth == 960, seconds: 3), "the window did not resize");
        RunFrames(client, 2);
        Assert.Equal(new Vector2(1280, 720), client.App.Ui.Size);
        var smaller = Screenshot(client, "smaller.png");
        Assert.Equal((960, 540), (smaller.Width, smaller.Height));
        AssertLooksLikeOwnRender(client, graphics, smaller);

        // A real click on the confirm button (in the scaled window) quits.
        position = Raylib.GetWindowPosition();
        var confirm = client.App.Ui.Find<Button>("Confirm")!.Bounds.Center;
        var scale = client.Window.Space.Scale;
        Assert.Equal(0.75f, scale);
        x.MoveTo((int)(position.X + confirm.X * scale), (int)(position.Y + confirm.Y * scale));
        RunFrames(client, 2);
        x.Button(down: true);
        RunFrames(client, 2);
        x.Button(down: false);
        Assert.True(RunUntil(client, () => client.Finished, seconds: 3), "Confirming did not quit");
    }

    private static void RunFrames(DesktopClient client, int frames)
    {
        for (var i = 0; i < frames; i++) client.Frame();
    }

    private static bool RunUntil(DesktopClient client, Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            client.Frame();
        }
        return condition();
    }

    private SKBitmap Screenshot(DesktopClient client, string name)
    {
        var path = Path.Combine(_folder, name);
        client.Window.ScreenshotNextFrame(path);
        client.Frame();
        var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        return bitmap;
    }

    /// <summary>Every text on screen found a glyph for each of its characters (no boxes).</summary>
    private static void AssertNoMissingGlyphs(UiRoot root, DesktopGraphics graphics)
    {
        var texts = root.FindAll<TextView>().Where(t => t.IsVisibleInTree && t.Text.Length > 0).ToList();
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            Assert.Contains(text.Text, c => c is >= '\u0600' and <= '\u06FF');
            Assert.Equal(0, graphics.Text.Layout(text.Text, text.FontSize, text.Bold).MissingGlyphs);
        }
    }

    /// <summary>The window's pixels are Skia's picture of the same tree: nothing lost on the way to the screen.</summary>
    private static void AssertLooksLikeOwnRender(DesktopClient client, DesktopGraphics graphics, SKBitmap screenshot)
    {
        using var renderer = new FrameRenderer(graphics.Painter);
        var space = client.Window.Space;
        renderer.Render(client.App.Ui, space, pressed: null, caretOn: true);
        var expected = renderer.Bitmap!;
        Assert.Equal(expected.Width, screenshot.Width);
        Assert.Equal(expected.Height, screenshot.Height);
        var differing = 0;
        for (var y = 0; y < expected.Height; y += 2)
        for (var x = 0; x < expected.Width; x += 2)
        {
            var a = expected.GetPixel(x, y);
            var b = screenshot.GetPixel(x, y);
            if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 24) differing++;
        }
        Assert.True(differing < expected.Width * expected.Height / 4 / 200, $"{differing} pixels differ from Skia's render");
    }

    private static int CountNear(SKBitmap bitmap, SKColor color, int tolerance)
    {
        var count = 0;
        foreach (var p in bitmap.Pixels)
            if (Math.Abs(p.Red - color.Red) + Math.Abs(p.Green - color.Green) + Math.Abs(p.Blue - color.Blue) <= tolerance) count++;
        return count;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
