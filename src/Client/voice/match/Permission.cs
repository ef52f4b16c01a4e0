using Project.Scripts.Core;

namespace Murmex.Scripts.Voice.Match;

/// <summary>The recording permission, asked for once when the match's voice is put together; a refusal is not
/// acted on here (the match then goes on with hearing only).</summary>
public sealed class Permission
{
    public Permission(IPermissions permissions)
    {
        if (!permissions.IsGranted(Project.Scripts.Core.Permission.Microphone))
            permissions.Request(Project.Scripts.Core.Permission.Microphone);
    }
}
