namespace Mafia.Desktop.Text;

internal static class CodePoints
{
    /// <summary>The code point starting at <paramref name="index"/>; a lone surrogate stands for itself.</summary>
    public static int At(string text, int index) =>
        char.IsSurrogatePair(text, index) ? char.ConvertToUtf32(text[index], text[index + 1]) : text[index];

    public static int Length(string text, int index) => char.IsSurrogatePair(text, index) ? 2 : 1;
}
