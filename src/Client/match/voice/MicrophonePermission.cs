using Project.Scripts.Core;

namespace Project.Scripts.Game;

/// <summary>The recording permission, asked for once when the match's voice is put together; a refusal is not
/// acted on here (the match then goes on with hearing only).</summary>
public sealed class MicrophonePermission
{
    public MicrophonePermission(IPermissions permissions)
    {
        if (!permissions.IsGranted(Permission.Microphone))
            permissions.Request(Permission.Microphone);
    }
}
