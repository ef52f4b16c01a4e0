using Project.Scripts.Core;
using Raylib_cs;

namespace Mafia.Desktop.Platform;

/// <summary>
/// The window's run settings. The frame-rate target and running while minimised go to raylib;
/// keeping the screen awake is remembered only, as raylib has no way to hold off the screen saver.
/// </summary>
public sealed class RaylibDisplay : IDisplay
{
    private int _targetFrameRate = 60;
    private bool _runInBackground;

    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            Raylib.SetTargetFPS(value);
        }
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
