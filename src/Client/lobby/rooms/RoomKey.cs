namespace Project.Scripts.CustomRoom;

/// <summary>The room key players share: exactly ten characters. The backend issues and looks keys up by the same rule.</summary>
public static class RoomKey
{
    public const int Length = 10;

    public static bool IsKey(string? text) => text is { Length: Length };
}
