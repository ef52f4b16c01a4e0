using Project.Scripts.Core;

namespace Project.Scripts.Http;

/// <summary>
/// Every HTTP call of the client. Each call returns at once and reports later, on the main thread:
/// outcomes are queued on the <see cref="ThreadManager"/> given here and run when the frame loop
/// drains it. The object that performs requests is made on the first call and kept for the process.
/// </summary>
public sealed class Http
{
    private readonly HttpConfig config;
    private readonly ThreadManager _mainThread;
    private readonly string _cacheFolder;
    private readonly List<Header> headers = new();
    private readonly List<Action<Response>> defaultComplete = new();
    private readonly List<Action<string, int>> defaultError = new();
    private HttpHost? requestBehaviour;

    private readonly Session? _session;

    /// <param name="cacheFolder">The app's persistent data folder, where pictures are cached.</param>
    /// <param name="session">The proof sent with every request ("Authorization: Bearer"); a 401 answer ends it.</param>
    public Http(HttpConfig config, ThreadManager mainThread, string cacheFolder, Session? session = null)
    {
        _session = session;
        if (config.Timout <= 0) throw new ArgumentOutOfRangeException(nameof(config), "Timout must be positive");
        this.config = config;
        _mainThread = mainThread;
        _cacheFolder = cacheFolder;
    }

    public const string AuthorizationHeader = "Authorization";
    public const string BearerPrefix = "Bearer ";
    private const int Unauthorized = 401;

    public void Get(Lifetime owner, string url, Action<Response>? onComplete = null, Action<string, int>? onError = null,
        IReadOnlyDictionary<string, string>? headers = null) =>
        CreateManager().Get(owner, url, onComplete, onError, headers);

    public void Post(Lifetime owner, string url, string? body, Action<Response>? onComplete = null, Action<string, int>? onError = null,
        IReadOnlyDictionary<string, string>? headers = null) =>
        CreateManager().Post(owner, url, body, onComplete, onError, headers);

    public void Put(Lifetime owner, string url, string? body, Action<Response>? onComplete = null, Action<string, int>? onError = null,
        IReadOnlyDictionary<string, string>? headers = null) =>
        CreateManager().Put(owner, url, body, onComplete, onError, headers);

    public void GetTexture(Lifetime owner, string url, Action<byte[]?>? onComplete = null, Action<string, int>? onError = null,
        IReadOnlyDictionary<string, string>? headers = null) =>
        CreateManager().GetTexture(owner, url, onComplete, onError, headers);

    public void GetTextureWithCache(Lifetime owner, string url, Action<byte[]?>? onComplete, Action<string, int> onError,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(onError);
        CreateManager().GetTextureWithCache(owner, url, onComplete, onError, headers);
    }

    /// <summary>Requests whose callbacks have not run yet; lets tests and tools wait for quiet.</summary>
    public int RequestsInFlight => requestBehaviour?.InFlight ?? 0;

    public void AddDefaultHeader(string key, string value) => headers.Add(new Header(key, value));

    public void AddDefaultError(Action<string, int> callback) => defaultError.Add(callback);

    public void RemoveDefaultError(Action<string, int> callback) => defaultError.Remove(callback);

    public void AddDefaultComplete(Action<Response> callback) => defaultComplete.Add(callback);

    public void RemoveDefaultComplete(Action<Response> callback) => defaultComplete.Remove(callback);

    /// <summary>Default headers then configured ones; a name given twice fails the call before anything is sent.</summary>
    private Manager CreateManager()
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in headers.Concat(config.Headers)) Manager.AddUnique(map, header.Key, header.Value);
        var errors = new List<Action<string, int>>(defaultError);
        if (_session is { } session)
        {
            if (session.Token is { } token) Manager.AddUnique(map, AuthorizationHeader, BearerPrefix + token);
            errors.Insert(0, (_, status) => { if (status == Unauthorized) session.Refuse(); });
        }
        requestBehaviour ??= new HttpHost(_mainThread);
        return new Manager(requestBehaviour, map, config.Timout, new List<Action<Response>>(defaultComplete), errors, _cacheFolder);
    }
}
