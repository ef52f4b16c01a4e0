using Project.Scripts.Core;

namespace Project.Scripts.Status;

/// <summary>How the application runs: its frame-rate target, whether the screen may sleep, whether it runs in the background.</summary>
public interface IApplicationSettings
{
    int TargetFrameRate { get; set; }
    bool KeepScreenAwake { get; set; }
    bool RunInBackground { get; set; }
}

/// <summary>Settings a platform cannot apply, written to the log.</summary>
public sealed class LoggedApplicationSettings : IApplicationSettings
{
    private int _frameRate;
    private bool _awake, _background;

    public int TargetFrameRate { get => _frameRate; set { _frameRate = value; Log.Info($"Frame-rate target {value}"); } }
    public bool KeepScreenAwake { get => _awake; set { _awake = value; Log.Info($"Keep screen awake {value}"); } }
    public bool RunInBackground { get => _background; set { _background = value; Log.Info($"Run in background {value}"); } }
}
