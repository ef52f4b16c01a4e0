using System.Globalization;
using System.Numerics;

namespace Mafia.Ui;

/// <summary>Measures text as the renderer will draw it; layouts that depend on text size use it.</summary>
public interface ITextMeasurer
{
    /// <summary>Size of <paramref name="text"/> at <paramref name="fontSize"/>; wrapped to <paramref name="maxWidth"/> when given.</summary>
    Vector2 Measure(string text, float fontSize, float? maxWidth = null, bool bold = false);
}

/// <summary>
/// A font-free estimate for headless runs: every text element is half the font size wide, lines are
/// 1.4 font sizes high, wrapping breaks between words.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    private const float AdvancePerElement = 0.5f;
    private const float LineHeight = 1.4f;

    public Vector2 Measure(string text, float fontSize, float? maxWidth = null, bool bold = false)
    {
        var advance = fontSize * AdvancePerElement;
        var lineHeight = fontSize * LineHeight;
        var widest = 0f;
        var lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            var width = 0f;
            lines++;
            foreach (var word in paragraph.Split(' '))
            {
                var wordWidth = new StringInfo(word).LengthInTextElements * advance;
                var withSpace = width > 0 ? width + advance + wordWidth : wordWidth;
                if (maxWidth is { } limit && width > 0 && withSpace > limit)
                {
                    widest = Math.Max(widest, width);
                    lines++;
                    width = wordWidth;
                }
                else width = withSpace;
            }
            widest = Math.Max(widest, width);
        }
        return new Vector2(widest, lines * lineHeight);
    }
}
