using Mafia.Desktop.Render;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Composition;

namespace Mafia.Desktop.Tests.Gallery;

/// <summary>Shaped with the real font, no one-line text of any screen or dialog runs past its box.</summary>
public sealed class TextFitTests
{
    /// <summary>Tile marks that the pages leave hidden: shown here so their labels are measured too.</summary>
    private static readonly string[] MarkRows = { "deaths", "marks" };

    [Fact]
    public void Every_line_of_every_page_fits_its_width()
    {
        using var graphics = new DesktopGraphics();
        var overflows = new List<string>();
        foreach (var page in GalleryPages.All)
        {
            using var host = new HeadlessHost(width: Metrics.DesignWidth, height: Metrics.DesignHeight);
            graphics.Attach(host.App.Ui);
            page.Open(host);
            host.Run(page.Seconds);
            host.App.Ui.Walk(node => { if (MarkRows.Contains(node.Parent?.Name)) node.Show(); });
            host.App.Ui.Walk(node =>
            {
                if (node is not TextView { Wrap: false } text || text.Text.Length == 0 || !text.IsVisibleInTree) return;
                var box = text.Bounds.Width;
                var width = text.Measure(box).X;
                if (width > box + 0.5f) overflows.Add($"{page.Name}: {text.Parent?.Name}/{text.Name} \"{text.Text}\" is {width:0} wide in {box:0}");
            });
        }
        Assert.Empty(overflows.Distinct());
    }
}
