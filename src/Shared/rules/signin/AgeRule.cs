namespace Project.Scripts.Login;

/// <summary>The ages an account may give: the name dialog checks them before the backend is asked.</summary>
public static class AgeRule
{
    public const int MinimumAge = 15;
    public const int MaximumAge = 120;
}
