using System.Text;

namespace Mafia.Ui.Design;

/// <summary>Persian and Arabic-Indic digits typed on a Persian keyboard, read as the ASCII digits the backend expects.</summary>
public static class Digits
{
    public static string ToAscii(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
            builder.Append(c switch
            {
                >= '۰' and <= '۹' => (char)('0' + (c - '۰')),
                >= '٠' and <= '٩' => (char)('0' + (c - '٠')),
                _ => c,
            });
        return builder.ToString();
    }
}
