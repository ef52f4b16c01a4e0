using System.Text.RegularExpressions;

namespace Project.Scripts.Login;

/// <summary>The mobile number the SMS code is sent to: eleven digits beginning 09, nothing else.</summary>
public static class PhoneNumber
{
    // ECMAScript keeps \d to 0-9; \z refuses the trailing line break that $ would let through.
    private static readonly Regex Pattern = new(@"^09\d{9}\z", RegexOptions.ECMAScript);

    public static bool IsValid(string? text) => text != null && Pattern.IsMatch(text);
}
