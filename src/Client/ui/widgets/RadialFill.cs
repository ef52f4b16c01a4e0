namespace Mafia.Ui;

/// <summary>A ring or disc filled to a fraction, starting at the top (the match timer).</summary>
public class RadialFill : Node
{
    private float _fill = 1, _thickness, _startAngle;
    private Color _color = Color.White, _trackColor = Color.Transparent;
    private bool _clockwise = true;

    public RadialFill(string? name = null) : base(name) { }

    /// <summary>0..1 of the full circle.</summary>
    public float FillAmount { get => _fill; set => Set(ref _fill, Math.Clamp(value, 0, 1)); }

    /// <summary>Width of the ring in pixels; 0 draws a pie.</summary>
    public float Thickness { get => _thickness; set => Set(ref _thickness, value); }

    /// <summary>Degrees clockwise from the top where the fill begins.</summary>
    public float StartAngle { get => _startAngle; set => Set(ref _startAngle, value); }

    public bool Clockwise { get => _clockwise; set => Set(ref _clockwise, value); }
    public Color Color { get => _color; set => Set(ref _color, value); }

    /// <summary>Colour of the unfilled part of the circle.</summary>
    public Color TrackColor { get => _trackColor; set => Set(ref _trackColor, value); }
}
