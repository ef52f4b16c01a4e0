using Mafia.Desktop.Art;
using Mafia.Desktop.Text;
using Mafia.Ui;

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
