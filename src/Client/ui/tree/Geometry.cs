/*
 * Immutable value types for the UI tree: a rectangle stored as origin and size with its edges
 * derived, and a byte-channel colour, both compared by value so setters and layout can detect
 * unchanged values.
 */
using System.Numerics;

namespace Mafia.Ui;

/// <summary>An axis-aligned rectangle in screen pixels; y grows downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Right and bottom edges are outside, so a point on the border between two adjacent rectangles
    /// hits only one.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    /// <summary>
    /// Disjoint rectangles give a zero size, never a negative one: X 0..10 against 20..30 yields
    /// width max(0, 10 - 20) = 0.
    /// </summary>
    public Rect Intersect(Rect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        return new Rect(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    /// <summary>
    /// Does not reorder edges; right &lt; left gives a negative width, so AnchoredRect clamps
    /// first.
    /// </summary>
    public static Rect FromEdges(float left, float top, float right, float bottom) =>
        new(left, top, right - left, bottom - top);
}

/// <summary>A straight (not premultiplied) RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var digits = hex.TrimStart('#');
        if (digits.Length is not (6 or 8)) throw new FormatException($"Not a colour: {hex}");
        var value = Convert.ToUInt32(digits, 16);
        // Each cast keeps the low eight bits: "#FF8000" gives 255, 128, 0 with default alpha 255.
        return digits.Length == 6
            ? new Color((byte)(value >> 16), (byte)(value >> 8), (byte)value)
            : new Color((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    public Color WithAlpha(byte alpha) => this with { A = alpha };
}
