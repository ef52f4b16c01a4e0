using Mafia.Ui;
using Raylib_cs;

namespace Mafia.Desktop.Platform;

/// <summary>The system clipboard through the window (X11 selection under raylib).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Raylib.GetClipboardText_();

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
