namespace Murmex.Scripts.Voice;

/// <summary>The application settings a voice call changes: frame-rate target and screen sleep.</summary>
public interface IApplicationSettings
{
    int TargetFrameRate { get; set; }
    bool KeepScreenAwake { get; set; }
}

/// <summary>The window's own settings, as the voice call changes them.</summary>
public sealed class DisplaySettings(Project.Scripts.Core.IDisplay display) : IApplicationSettings
{
    public int TargetFrameRate
    {
        get => display.TargetFrameRate;
        set => display.TargetFrameRate = value;
    }

    public bool KeepScreenAwake
    {
        get => display.KeepAwake;
        set => display.KeepAwake = value;
    }
}
