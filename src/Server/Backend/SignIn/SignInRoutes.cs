using Mafia.Server.Data;
using Project.Scripts.Model;
using PhoneNumber = Project.Scripts.Login.PhoneNumber;

namespace Mafia.Server.Backend.SignIn;

/// <summary>"SMSRequestApi" sends a fresh code; "GetSmsOtp/GetSmsOtp" checks it and answers the account id and a new session.</summary>
internal sealed class SignInRoutes
{
    private readonly GameData _data;
    private readonly SignInSettings _settings;
    private readonly TimeProvider _time;
    private readonly int _startingCoins;
    private readonly int _startingGems;

    public SignInRoutes(GameData data, BackendSettings settings, TimeProvider time)
    {
        _data = data;
        _settings = settings.SignIn;
        _time = time;
        _startingCoins = settings.StartingCoins;
        _startingGems = settings.StartingGems;
    }

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/SMSRequestApi", (string? number, HttpContext context) => RequestCode(number, context.Connection.RemoteIpAddress?.ToString() ?? ""));
        app.MapWirePost<Login>("/GetSmsOtp/GetSmsOtp", CheckCode);
    }

    private IResult RequestCode(string? number, string address)
    {
        if (!PhoneNumber.IsValid(number)) return Answer.Refuse(StatusCodes.Status400BadRequest, "the number must be eleven digits beginning 09");
        // One reading of the clock serves the issue time, the expiry and the start of the counting
        // window. With the defaults, a request at 12:00 gives a code that expires at 12:05 and a
        // window that begins at 11:45.
        var now = _time.GetUtcNow();
        var code = SignInCodes.NewCode(_settings.CodeDigits);
        var salt = SignInCodes.NewSalt();
        switch (_data.SignInCodes.TryIssue(number!, address, salt, SignInCodes.Hash(salt, number!, code), now, now + _settings.CodeLifetime,
                    now - _settings.RequestWindow, _settings.RequestsPerWindow, _settings.RequestsPerAddress))
        {
            case CodeIssue.NumberLimit:
                return Answer.Refuse(StatusCodes.Status429TooManyRequests, "too many codes asked for this number; try again later");
            case CodeIssue.AddressLimit:
                return Answer.Refuse(StatusCodes.Status429TooManyRequests, "too many codes asked from this address; try again later");
        }
        // Sending comes after the code was stored and both limits were passed, so a refused
        // request sends no message and a code that arrives can be checked.
        _settings.Sender.Send(number!, code);
        return Answer.Ok();
    }

    private IResult CheckCode(Login login)
    {
        if (!PhoneNumber.IsValid(login.number)) return Answer.Refuse(StatusCodes.Status400BadRequest, "the number must be eleven digits beginning 09");
        var number = login.number!;
        // 404 is a wrong guess at a live code; 410 says no guess can succeed any more (the code expired,
        // its tries are spent, or none was sent), so the player asks for a new one instead of retyping.
        var pending = _data.SignInCodes.TakeAttempt(number);
        if (pending == null) return Answer.Refuse(StatusCodes.Status410Gone, "no code is waiting for this number; ask for a new one");
        if (pending.ExpiresAt <= _time.GetUtcNow() || pending.Attempts > _settings.AttemptsPerCode)
        {
            _data.SignInCodes.Remove(number);
            return Answer.Refuse(StatusCodes.Status410Gone, pending.Attempts > _settings.AttemptsPerCode
                ? "too many attempts; ask for a new code"
                : "the code has expired; ask for a new one");
        }
        if (!SignInCodes.Matches(pending.Salt, pending.Hash, number, login.code)) return Answer.Refuse(StatusCodes.Status404NotFound, "wrong code");
        _data.SignInCodes.Remove(number);
        var account = _data.Accounts.FindOrCreateByPhone(number, _startingCoins, _startingGems);
        // The body stays the account id the client reads; the session that proves it travels beside it.
        return Answer.WithHeader(Answer.Text(account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Project.Scripts.Http.Routes.SessionTokenHeader, _data.Sessions.Issue(account.Id));
    }
}
