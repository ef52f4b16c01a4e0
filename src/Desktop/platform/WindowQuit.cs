using Project.Scripts.Core;

namespace Mafia.Desktop.Platform;

/// <summary>Quitting ends the frame loop after the current frame; the window then closes.</summary>
public sealed class WindowQuit : IQuitService
{
    private volatile bool _requested;

    public bool Requested => _requested;

    /// <summary>Callable from any thread; the frame loop reads the flag once per frame.</summary>
    public void Quit()
    {
        Log.Info("Quit");
        _requested = true;
    }
}
