using Mafia.Desktop.Art;
using Mafia.Desktop.Text;
using Mafia.Ui;
using Mafia.Ui.Design;
using SkiaSharp;

namespace Mafia.Desktop.Render;

/// <summary>The fonts, text engine, pictures and painter one process draws with.</summary>
public sealed class DesktopGraphics : IDisposable
{
    public DesktopGraphics(string? fontFolder = null)
    {
        Text = new TextEngine(FontSet.Load(fontFolder));
        Art = new AssetArt();
        Painter = new UiPainter(Text, Art);
    }

    public TextEngine Text { get; }
    public AssetArt Art { get; }
    public UiPainter Painter { get; }

    /// <summary>
    /// Lays out and draws a line of Persian in both weights, and a picture, once where nobody waits (start-up
    /// does it beside the window opening): the first frame then finds the fonts' tables read, the bidi library
    /// loaded and the drawing code ready. Nothing is kept.
    /// </summary>
    public void WarmUp()
    {
        using var surface = SKSurface.Create(new SKImageInfo(64, 64));
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var bold in new[] { false, true })
        {
            using var layout = new TextLayout(Text.Shaper, "مافیا ۱۲۳ Mafia", 16, bold);
            layout.Draw(surface.Canvas, 0, 0, 64, LineAlign.Right, paint);
        }
        AssetArt.TryDraw(surface.Canvas, AssetKeys.Logo, 64);
    }

    /// <summary>Gives a UI tree the real text measuring and caret mapping.</summary>
    public void Attach(UiRoot root)
    {
        root.TextMeasurer = Text;
        root.CaretNavigator = Text;
    }

    public void Dispose()
    {
        Painter.Dispose();
        Art.Dispose();
        Text.Dispose();
    }
}
