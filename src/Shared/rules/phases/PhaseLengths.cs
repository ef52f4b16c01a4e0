namespace Project.Scripts.Game;

/// <summary>
/// Seconds of the phases whose length never travels: the clients time their own banners and dialogs by
/// these, and the game server waits exactly as long before it moves on.
/// </summary>
public static class PhaseLengths
{
    /// <summary>From "AssignRole" to the first phase: the own role is shown.</summary>
    public const int RoleReveal = 10;
    /// <summary>The announcement before every turn dialog.</summary>
    public const int TurnAnnouncement = 5;
    /// <summary>The will announcement that comes before the will's own turn announcement.</summary>
    public const int WillAnnouncement = 5;
    public const int DayBanner = 5;
    public const int DayStatus = 10;
    /// <summary>The role of a player voted out, shown to everybody after his will ("ShowRole").</summary>
    public const int VerdictReveal = 10;
    public const int Vote = 8;
    public const int Volunteer = 10;
    /// <summary>The cover dialog, and the target dialog after its notice.</summary>
    public const int CoverDialog = 10;
    public const int TargetNotice = 5;
    public const int InvestigatorConfirmation = 10;
    public const int InvestigatorPresentation = 5;
    public const int InvestigatorVote = 20;
    public const int IntroductionNightBanner = 5;
    public const int IntroductionNightDialog = 35;
    public const int NightBanner = 5;
    public const int NightDialog = 30;
    public const int NightResults = 10;
}
