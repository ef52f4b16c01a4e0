namespace Project.Scripts.Core;

/// <summary>How the window runs: the frame-rate target, whether the screen may dim or sleep, background running.</summary>
public interface IDisplay
{
    int TargetFrameRate { get; set; }

    /// <summary>Keep the screen from dimming or sleeping while the game runs.</summary>
    bool KeepAwake { get; set; }

    /// <summary>Keep running (network, voice) while the window is not in front.</summary>
    bool RunInBackground { get; set; }
}
