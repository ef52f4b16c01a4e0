/*
 * Holds the look of a rectangle; the setters call Set without asking for layout, as no value here
 * moves a node, and both colours start transparent, so a new panel shows nothing itself.
 */
namespace Mafia.Ui;

/// <summary>A filled rectangle with optional rounded corners and border.</summary>
public class Panel : Node
{
    private Color _fill = Color.Transparent, _borderColor = Color.Transparent;
    private float _cornerRadius, _borderWidth;

    public Panel(string? name = null) : base(name) { }

    public Color FillColor { get => _fill; set => Set(ref _fill, value); }
    public float CornerRadius { get => _cornerRadius; set => Set(ref _cornerRadius, value); }
    public Color BorderColor { get => _borderColor; set => Set(ref _borderColor, value); }
    public float BorderWidth { get => _borderWidth; set => Set(ref _borderWidth, value); }
}
