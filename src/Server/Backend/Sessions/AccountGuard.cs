using System.Globalization;
using Mafia.Server.Data;

namespace Mafia.Server.Backend.Sessions;

/// <summary>
/// Lets a request act for an account only when its "Authorization: Bearer" session is that account's.
/// With the proof off every request is taken at its word, as the bare protocol has it.
/// </summary>
internal sealed class AccountGuard(SessionStore sessions, bool required)
{
    private const string Scheme = "Bearer ";

    /// <summary>Null when the request may act for <paramref name="account"/>; otherwise the 401 to answer, and nothing may change.</summary>
    public IResult? Refusal(HttpContext http, int account)
    {
        if (!required || SessionAccount(http.Request) == account) return null;
        http.Response.Headers.WWWAuthenticate = "Bearer";
        return Answer.Refuse(StatusCodes.Status401Unauthorized,
            "no session of account " + account.ToString(CultureInfo.InvariantCulture) + "; sign in again");
    }

    private int? SessionAccount(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) ? sessions.Account(header[Scheme.Length..].Trim()) : null;
    }
}
