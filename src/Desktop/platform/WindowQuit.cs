using Project.Scripts.Core;

namespace Mafia.Desktop.Platform;

/// <summary>Quitting ends the frame loop after the current frame; the window then closes.</summary>
public sealed class WindowQuit : IQuitService
{
    public bool Requested { get; private set; }

    public void Quit()
    {
        Log.Info("Quit");
        Requested = true;
    }
}
