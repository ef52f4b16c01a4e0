namespace Project.Scripts.Core;

/// <summary>The menu screen: sign-in and the whole lobby. Its features are listed by the composition.</summary>
public static class MenuScreen
{
    public const string Name = "Menu";
    public const string FullPath = "Project/Scenes/Menu";
}
