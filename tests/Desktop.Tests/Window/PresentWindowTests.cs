/*
 * Checks that the screen is right after a change in just two small, distant places. Two probe
 * texts, one high and one low, are shown and then changed, and a screenshot is compared with a
 * full Skia render of the same tree. Each probe is also compared on its own, because an outdated
 * one could stay within the tolerance for the whole picture.
 */
using Mafia.Desktop.Render;
using Mafia.Ui;
using Mafia.Ui.Design;
using SkiaSharp;

namespace Mafia.Desktop.Tests.Window;

/// <summary>What reaches the screen when only small parts of the picture change.</summary>
[Collection(WindowCollection.Name)]
public sealed class PresentWindowTests
{
    [Fact]
    public void Two_small_changes_far_apart_reach_the_screen_and_the_rest_stays()
    {
        using var rig = new WindowRig("mafia-present-");
        var client = rig.Client;
        client.Start();
        Assert.True(rig.RunUntil(() => !client.App.Ui.Get<Node>("SplashScreen").IsVisibleInTree, seconds: 6));
        // Top and bottom of the window: a part drawn upside down or in the wrong place shows.
        var top = Probe(client, "TopProbe", y: 20);
        var bottom = Probe(client, "BottomProbe", y: 560);
        // The first texts must have been drawn before they change, or there would be no old
        // picture to update.
        rig.Frames(3);

        top.Text = "۳۴۵";
        bottom.Text = "۶۷۸";
        // The change gets a frame of its own, so the screenshot in the next one shows what stays
        // on screen afterwards.
        rig.Frames(1);
        var path = Path.Combine(rig.Folder, "changed.png");
        client.Window.ScreenshotNextFrame(path);
        rig.Frames(1);
        using var screen = SKBitmap.Decode(path);

        using var renderer = new FrameRenderer(rig.Graphics.Painter);
        renderer.Render(client.App.Ui, client.Window.Space, pressed: null, caretOn: true);
        var expected = renderer.Bitmap!;
        Assert.Equal((expected.Width, expected.Height), (screen.Width, screen.Height));
        foreach (var probe in new[] { top, bottom })
        {
            var rect = SKRectI.Round(rig.Graphics.Painter.PaintRect(probe, client.Window.Space.ToPixels));
            // One percent of the area may differ: 96 pixels for a rectangle of 160 by 60.
            Assert.True(Differing(expected, screen, rect, step: 1) <= rect.Width * rect.Height / 100, $"{probe.Name} on screen is not its new text");
        }
        var whole = SKRectI.Create(0, 0, expected.Width, expected.Height);
        Assert.True(Differing(expected, screen, whole, step: 2) < expected.Width * expected.Height / 4 / 200, "the rest of the picture changed");
    }

    private static TextView Probe(DesktopClient client, string name, float y)
    {
        var probe = new TextView(name, "۱۲") { FontSize = 40, Color = Palette.Text };
        client.App.Ui.Add(probe).SetRect(20, y, 160, 60);
        return probe;
    }

    private static int Differing(SKBitmap expected, SKBitmap actual, SKRectI rect, int step)
    {
        var differing = 0;
        // The rectangle is clipped to the expected bitmap. The other bitmap is read at the same
        // coordinates, so callers must compare the sizes first.
        for (var y = Math.Max(0, rect.Top); y < Math.Min(expected.Height, rect.Bottom); y += step)
        for (var x = Math.Max(0, rect.Left); x < Math.Min(expected.Width, rect.Right); x += step)
        {
            var (a, b) = (expected.GetPixel(x, y), actual.GetPixel(x, y));
            if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 24) differing++;
        }
        return differing;
    }
}
