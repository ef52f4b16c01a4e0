namespace Murmex.Scripts.Voice;

/// <summary>The application settings a voice call changes: frame-rate target and screen sleep.</summary>
public interface IApplicationSettings
{
    int TargetFrameRate { get; set; }
    bool KeepScreenAwake { get; set; }
}
