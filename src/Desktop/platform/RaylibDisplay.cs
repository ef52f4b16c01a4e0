using Mafia.Desktop.Window;
using Project.Scripts.Core;
using Raylib_cs;

namespace Mafia.Desktop.Platform;

/// <summary>
/// The window's run settings. The frame-rate target goes to the window's pacer, which sleeps out each frame
/// (raylib's own target would spin in its wait); running while minimised goes to raylib; keeping the screen
/// awake is remembered only, as raylib has no way to hold off the screen saver.
/// </summary>
public sealed class RaylibDisplay(FramePacer pacer) : IDisplay
{
    private bool _runInBackground;

    public int TargetFrameRate
    {
        get => pacer.FramesPerSecond;
        set => pacer.FramesPerSecond = value;
    }

    public bool KeepAwake { get; set; }

    public bool RunInBackground
    {
        get => _runInBackground;
        set
        {
            _runInBackground = value;
            if (value) Raylib.SetWindowState(ConfigFlags.AlwaysRunWindow);
            else Raylib.ClearWindowState(ConfigFlags.AlwaysRunWindow);
        }
    }
}
