using System.Text.RegularExpressions;

namespace Mafia.Server.Backend.SignIn;

/// <summary>A mobile number as the client accepts it: eleven ASCII digits beginning "09".</summary>
internal static partial class PhoneNumber
{
    public static bool IsValid(string? number) => number != null && Pattern().IsMatch(number);

    // \z, not $: $ would also accept a trailing line break, a second spelling of the same phone.
    [GeneratedRegex("^09[0-9]{9}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
