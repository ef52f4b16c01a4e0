namespace Project.Scripts.Core;

/// <summary>The match screen: one match. Its features are listed by the composition.</summary>
public static class GameScreen
{
    public const string Name = "Game";
}
