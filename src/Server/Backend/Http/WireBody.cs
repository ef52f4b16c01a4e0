using Mafia.Server.Backend.Sessions;
using Project.Scripts.Model;

namespace Mafia.Server.Backend.Http;

/// <summary>Request bodies read with the wire codec: letter case ignored, a wrong type or broken JSON is refused.</summary>
internal static class WireBody
{
    /// <summary>A POST route whose body is one <typeparamref name="T"/>; any other body is answered 400.</summary>
    public static void MapWirePost<T>(this IEndpointRouteBuilder app, string path, Func<T, IResult> handle) where T : struct =>
        app.MapPost(path, async (HttpRequest request) => await ReadAsync<T>(request) is { } body ? handle(body) : Answer.BadBody<T>());

    /// <summary>The same for a body that names the account it acts for: only that account's session may send it, else 401.</summary>
    public static void MapWirePost<T>(this IEndpointRouteBuilder app, string path, AccountGuard guard, Func<T, int> account, Func<T, IResult> handle)
        where T : struct =>
        app.MapPost(path, async (HttpRequest request) => await ReadAsync<T>(request) is { } body
            ? guard.Refusal(request.HttpContext, account(body)) ?? handle(body)
            : Answer.BadBody<T>());

    private static async Task<T?> ReadAsync<T>(HttpRequest request) where T : struct
    {
        using var reader = new StreamReader(request.Body);
        var text = await reader.ReadToEndAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
        return WireJson.TryDecode<T>(text, out var value) ? value : null;
    }
}

/// <summary>The backend's answers: JSON records, plain text, and refusals with a short reason.</summary>
internal static class Answer
{
    public static IResult Json<T>(T value) => Results.Text(WireJson.Encode(value), "application/json; charset=utf-8");

    public static IResult Text(string text) => Results.Text(text, "text/plain; charset=utf-8");

    /// <summary>The answer with one more response header.</summary>
    public static IResult WithHeader(IResult answer, string name, string value) => new HeaderResult(answer, name, value);

    private sealed class HeaderResult(IResult answer, string name, string value) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.Headers[name] = value;
            return answer.ExecuteAsync(http);
        }
    }

    public static IResult Ok() => Results.Text(string.Empty, "text/plain; charset=utf-8");

    public static IResult Refuse(int status, string reason) => Results.Text(reason, "text/plain; charset=utf-8", statusCode: status);

    public static IResult BadBody<T>() => Refuse(StatusCodes.Status400BadRequest, $"the body is not a valid {typeof(T).Name}");

    public static IResult NoAccount(int id) => Refuse(StatusCodes.Status404NotFound, $"no account {id}");

    public static IResult NotEnoughGems() => Refuse(StatusCodes.Status402PaymentRequired, "not enough gems");
}
