using System.Text;

namespace Mafia.Ui.Design;

/// <summary>Persian type: font sizes in design units, and Persian digits for numbers shown to players.</summary>
public static class Typography
{
    public const string FontFamily = "Vazirmatn";

    public const float Title = 36;
    public const float Heading = 28;
    public const float Body = 22;
    public const float Button = 22;
    public const float Small = 17;
    public const float Caption = 14;

    /// <summary>Line height as a multiple of the font size; Persian needs room for dots and marks.</summary>
    public const float LineSpacing = 1.5f;

    /// <summary>Writes ASCII digits as Persian digits (۰..۹); other characters stay.</summary>
    public static string PersianDigits(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var c in text) builder.Append(c is >= '0' and <= '9' ? (char)('۰' + (c - '0')) : c);
        return builder.ToString();
    }

    public static string PersianDigits(long number) => PersianDigits(number.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
