namespace Project.Scripts.Game;

/// <summary>The game master's mute of the local player, as the voice rules read it at night.</summary>
public interface IGameMasterMute
{
    bool IsMute();
}

/// <summary>The player's in-match voice setting: whether his microphone opens at night.</summary>
public interface IVoiceSetting
{
    bool IsVoiceOn();
}

/// <summary>
/// Reads both inputs from the screen when a night starts, so the features that own them may be
/// composed after the voice; until one exists the player is not muted and his voice setting is on,
/// as every match starts.
/// </summary>
internal sealed class ScreenVoiceInputs(Project.Scripts.Core.ScreenContext screen) : IGameMasterMute, IVoiceSetting
{
    public bool IsMute() => screen.TryGet<IGameMasterMute>(out var mute) && mute.IsMute();

    public bool IsVoiceOn() => !screen.TryGet<IVoiceSetting>(out var setting) || setting.IsVoiceOn();
}
