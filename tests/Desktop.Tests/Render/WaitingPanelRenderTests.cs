using Mafia.Desktop.Render;
using Mafia.Ui;
using Project.Scripts.MatchMaking;

namespace Mafia.Desktop.Tests.Render;

/// <summary>The waiting panel's status line: only the dots move while the texts take turns.</summary>
public sealed class WaitingPanelRenderTests
{
    [Fact]
    public void Every_status_text_starts_at_the_same_column()
    {
        using var graphics = new DesktopGraphics();
        var root = new UiRoot(1280, 720);
        graphics.Attach(root);
        var panel = root.Add(LoadingMatchMaker.Template());
        panel.Show();
        var status = panel.Get<TextView>("MatchText");
        using var renderer = new FrameRenderer(graphics.Painter);

        var starts = MatchingText.Texts.Select(text =>
        {
            status.Text = text;
            renderer.Render(root, new DesignSpace(1280, 720), pressed: null, caretOn: false);
            return RightmostInk(renderer, status.Bounds);
        }).ToList();

        Assert.True(starts.Max() - starts.Min() <= 1, $"the line starts at columns {string.Join(", ", starts)}");
    }

    /// <summary>
    /// The rightmost column inside the box, clear of the panel's gold frame, that holds a pixel of the
    /// text's colour: the reading start of right-to-left text.
    /// </summary>
    private static int RightmostInk(FrameRenderer renderer, Rect box)
    {
        const int frame = 8;
        var bitmap = renderer.Bitmap!;
        for (var x = (int)box.Right - frame; x >= (int)box.X + frame; x--)
            for (var y = (int)box.Y; y < (int)box.Bottom; y++)
            {
                var pixel = bitmap.GetPixel(x, y);
                if (pixel.Red > 180 && pixel.Green > 140 && pixel.Blue < 120) return x;
            }
        return -1;
    }
}
