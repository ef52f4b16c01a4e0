/*
 * Takes the real client from its splash screen to the quit dialog opened by Escape, then to a
 * smaller window and a click that quits. At each stop a screenshot is compared with a fresh Skia
 * render of the same UI tree. The steps depend on each other: the dialog that Escape opens is the
 * one that is resized and then clicked. Input travels through the X server, so frames have to run
 * between sending an event and checking its effect.
 */
using System.Numerics;
using Mafia.Desktop.Render;
using Mafia.Ui;
using Project.Scripts.Core;
using Raylib_cs;
using SkiaSharp;

namespace Mafia.Desktop.Tests.Window;

/// <summary>The real window under X (Xvfb in ./test): what it shows and how it takes keys and clicks.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests
{
    [Fact]
    public void Menu_shows_persian_text_then_escape_asks_to_quit_and_confirming_quits()
    {
        using var rig = new WindowRig("mafia-window-");
        var (graphics, client, x) = (rig.Graphics, rig.Client, rig.X);
        client.Start();
        rig.Frames(20);

        // The splash title, as the window shows it, matches Skia's own picture of the same tree.
        var splash = Screenshot(rig, "splash.png");
        AssertNoMissingGlyphs(client.App.Ui, graphics);
        AssertLooksLikeOwnRender(client, graphics, splash);
        var title = client.App.Ui.Get<Node>("SplashScreen").Get<TextView>("Title");
        var ink = new SKColor(title.Color.R, title.Color.G, title.Color.B);
        // The comparison above would also pass if both pictures lacked the title, so its colour
        // must be found in the screenshot as well.
        Assert.True(CountNear(splash, ink, tolerance: 40) > 2000, "the splash title is not on screen");

        Assert.True(rig.RunUntil(() => !client.App.Ui.Get<Node>("SplashScreen").IsVisibleInTree, seconds: 6));
        // With no dialog open before the key press, the one found later must come from Escape.
        Assert.Null(client.App.Ui.Find("ConfirmationModalCustom"));

        var position = Raylib.GetWindowPosition();
        var centre = new Vector2(position.X + Raylib.GetScreenWidth() / 2f, position.Y + Raylib.GetScreenHeight() / 2f);
        // Pointer moves use screen coordinates, so the window's own position is part of the
        // target.
        x.MoveTo((int)centre.X, (int)centre.Y);
        rig.Frames(2);
        x.KeyDown(XTest.EscapeKey);
        rig.Frames(2);
        x.KeyUp(XTest.EscapeKey);
        Assert.True(rig.RunUntil(() => client.App.Ui.Find("ConfirmationModalCustom") != null, seconds: 3), "Escape did not open the exit confirmation");
        rig.Frames(2);

        var dialog = Screenshot(rig, "exit-confirmation.png");
        AssertNoMissingGlyphs(client.App.Ui, graphics);
        AssertLooksLikeOwnRender(client, graphics, dialog);
        Assert.Equal(ExitGame.Question, client.App.Ui.Get<Node>("ConfirmationModalCustom").Get<TextView>("Text").Text);

        // A smaller window shows the same layout, scaled down.
        Raylib.SetWindowSize(960, 540);
        Assert.True(rig.RunUntil(() => client.Window.Space.PixelWidth == 960, seconds: 3), "the window did not resize");
        rig.Frames(2);
        // The UI keeps its size of 1280 by 720 units and just the scale changes: 960 / 1280 =
        // 0.75.
        Assert.Equal(new Vector2(1280, 720), client.App.Ui.Size);
        var smaller = Screenshot(rig, "smaller.png");
        Assert.Equal((960, 540), (smaller.Width, smaller.Height));
        AssertLooksLikeOwnRender(client, graphics, smaller);

        // A real click on the confirm button (in the scaled window) quits.
        position = Raylib.GetWindowPosition();
        var confirm = client.App.Ui.Get<Button>("Confirm").Bounds.Center;
        var scale = client.Window.Space.Scale;
        Assert.Equal(0.75f, scale);
        // Bounds are in UI units, so they are scaled to pixels before the window position is
        // added. A centre at x = 640 would lie 480 pixels into the window.
        x.MoveTo((int)(position.X + confirm.X * scale), (int)(position.Y + confirm.Y * scale));
        rig.Frames(2);
        x.Button(down: true);
        rig.Frames(2);
        x.Button(down: false);
        Assert.True(rig.RunUntil(() => client.Finished, seconds: 3), "Confirming did not quit");
    }

    private static SKBitmap Screenshot(WindowRig rig, string name)
    {
        var path = Path.Combine(rig.Folder, name);
        rig.Client.Window.ScreenshotNextFrame(path);
        // The request above is carried out by the next frame, so one must run before the file can
        // be read.
        rig.Client.Frame();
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
            // Each visible text needs at least one character from the Arabic block, so a label in
            // Latin letters alone fails here too.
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
        // Reading every second pixel in both directions samples a quarter of the picture, hence
        // the division by 4 in the limit below.
        for (var y = 0; y < expected.Height; y += 2)
        for (var x = 0; x < expected.Width; x += 2)
        {
            var a = expected.GetPixel(x, y);
            var b = screenshot.GetPixel(x, y);
            // The three channel differences are added up: 8 + 8 + 8 still passes and 25 in one
            // channel does not.
            if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 24) differing++;
        }
        // Fewer than 0.5 percent of the samples may differ. At 1280 by 720 that is 230400 samples
        // and a limit of 1152.
        Assert.True(differing < expected.Width * expected.Height / 4 / 200, $"{differing} pixels differ from Skia's render");
    }

    /// <summary>
    /// The tolerance applies to the sum of the three channel differences, not to each channel.
    /// </summary>
    private static int CountNear(SKBitmap bitmap, SKColor color, int tolerance)
    {
        var count = 0;
        foreach (var p in bitmap.Pixels)
            if (Math.Abs(p.Red - color.Red) + Math.Abs(p.Green - color.Green) + Math.Abs(p.Blue - color.Blue) <= tolerance) count++;
        return count;
    }
}
