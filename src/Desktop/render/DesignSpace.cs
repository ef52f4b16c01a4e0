using System.Numerics;
using Mafia.Ui.Design;
using SkiaSharp;

namespace Mafia.Desktop.Render;

/// <summary>
/// Maps the window to the UI's design units: one uniform scale so that at least 1280x720 units
/// fit, the remaining room along the longer side widening the layout (anchors take it up).
/// </summary>
public readonly record struct DesignSpace(int PixelWidth, int PixelHeight)
{
    public float Scale => Math.Min(PixelWidth / Metrics.DesignWidth, PixelHeight / Metrics.DesignHeight);

    /// <summary>Size of the root node in design units.</summary>
    public Vector2 Size => new(PixelWidth / Scale, PixelHeight / Scale);

    public SKMatrix ToPixels => SKMatrix.CreateScale(Scale, Scale);

    public Vector2 ToDesign(Vector2 pixels) => pixels / Scale;
}
