namespace Project.Scripts.Profile;

/// <summary>What a new display name costs from the profile; the backend charges the same.</summary>
public static class Rename
{
    public const int Gems = 10;
}
