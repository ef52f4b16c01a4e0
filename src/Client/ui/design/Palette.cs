namespace Mafia.Ui.Design;

/// <summary>
/// The game's colours: a dark night-time room lit in warm gold, red for the mafia side and blue
/// for the citizens. Every screen and dialog takes its colours from here.
/// </summary>
public static class Palette
{
    public static readonly Color Background = Color.Hex("#15121D");
    public static readonly Color Surface = Color.Hex("#221E2E");
    public static readonly Color SurfaceRaised = Color.Hex("#2F2A3F");
    public static readonly Color Outline = Color.Hex("#463F5C");
    public static readonly Color Overlay = Color.Hex("#0B0910B8");

    public static readonly Color Gold = Color.Hex("#E2B24C");
    public static readonly Color GoldPressed = Color.Hex("#B98C33");
    public static readonly Color Mafia = Color.Hex("#C8413F");
    public static readonly Color Citizen = Color.Hex("#3F86C8");
    public static readonly Color GameMaster = Color.Hex("#9B6BD6");
    public static readonly Color Success = Color.Hex("#4DAF7C");
    public static readonly Color Danger = Color.Hex("#E25858");

    public static readonly Color Text = Color.Hex("#F3EEE6");
    public static readonly Color TextMuted = Color.Hex("#A89FB8");
    public static readonly Color TextOnGold = Color.Hex("#2A1E08");
    public static readonly Color Disabled = Color.Hex("#5B556B");
}
