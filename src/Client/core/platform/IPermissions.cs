namespace Project.Scripts.Core;

public enum Permission
{
    /// <summary>Recording from a microphone (voice chat).</summary>
    Microphone,
    /// <summary>Showing desktop notifications (free-play reminders).</summary>
    Notifications,
}

/// <summary>
/// The platform's permissions. Both calls must return at once: the app asks during start-up and
/// never waits for an answer. A platform without permission prompts checks that the facility works
/// and reports what is missing to the log.
/// </summary>
public interface IPermissions
{
    bool IsGranted(Permission permission);

    void Request(Permission permission);
}
