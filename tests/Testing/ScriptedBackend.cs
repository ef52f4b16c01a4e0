using System.Collections.Concurrent;
using Answer = Mafia.Testing.LoopbackHttpServer.Answer;
using Request = Mafia.Testing.LoopbackHttpServer.Request;

namespace Mafia.Testing;

/// <summary>
/// A backend on loopback that answers by route, keyed by the client's own route texts
/// (<c>Project.Scripts.Http.Routes</c>): a route's path picks the answer, whatever its query.
/// A route with no answer gets <see cref="Otherwise"/>'s; an answer of null leaves the request unanswered.
/// </summary>
public sealed class ScriptedBackend : IDisposable
{
    private readonly ConcurrentDictionary<string, Func<Request, Answer?>> _answers = new();
    private readonly LoopbackHttpServer _server;
    private Func<Request, Answer?> _otherwise = _ => Answer.Text(404, "");

    public ScriptedBackend() => _server = new LoopbackHttpServer(AnswerFor);

    public ScriptedBackend On(string route, Func<Request, Answer?> answer)
    {
        _answers[PathOf(route)] = answer;
        return this;
    }

    public ScriptedBackend On(string route, int status, string body) => On(route, _ => Answer.Text(status, body));

    /// <summary>The answer to every route without one of its own (by default 404).</summary>
    public ScriptedBackend Otherwise(Func<Request, Answer?> answer)
    {
        _otherwise = answer;
        return this;
    }

    public LoopbackHttpServer Server => _server;

    public IEnumerable<Request> Requests => _server.Requests;

    /// <summary>The routes asked for so far, as the client wrote them (query included).</summary>
    public IEnumerable<string> Routes => _server.Requests.Select(r => r.Target.TrimStart('/'));

    public string Url(string route) => _server.Url(route);

    public static string PathOf(string route)
    {
        var path = route.TrimStart('/');
        var query = path.IndexOf('?');
        return query < 0 ? path : path[..query];
    }

    private Answer? AnswerFor(Request request) =>
        _answers.TryGetValue(PathOf(request.Target), out var answer) ? answer(request) : _otherwise(request);

    public void Dispose() => _server.Dispose();
}
