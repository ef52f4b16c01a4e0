namespace Mafia.Ui.Design;

/// <summary>Sizes in design units of the 1280x720 layout space.</summary>
public static class Metrics
{
    public const float DesignWidth = 1280;
    public const float DesignHeight = 720;

    public const float Gap = 12;
    public const float Padding = 20;
    public const float CornerRadius = 14;
    public const float SmallCornerRadius = 8;
    public const float BorderWidth = 2;

    public const float ButtonHeight = 56;
    public const float ButtonWidth = 220;
    public const float InputHeight = 56;
    public const float IconSize = 32;

    public const float DialogWidth = 560;
    public const float DialogHeight = 320;
    public const float ToastHeight = 56;

    /// <summary>A player tile on the match screen's ring of ten.</summary>
    public const float TileWidth = 150;
    public const float TileHeight = 190;
    public const float AvatarSize = 104;
}
