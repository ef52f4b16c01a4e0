using System.Security.Cryptography;
using System.Text;
using Project.Scripts.Core;

namespace Project.Scripts.Http;

/// <summary>
/// One request: its headers, timeout and callback lists, taken from the facade when it was built.
/// The caller's callbacks are skipped once the caller's owner is disposed.
/// </summary>
public sealed class Manager
{
    private readonly HttpHost requestBehaviour;
    private readonly Dictionary<string, string> headers;
    private readonly int timout;
    private readonly List<Action<Response>> defaultCompletes;
    private readonly List<Action<string, int>> defaultError;
    private readonly string _cacheFolder;

    internal Manager(HttpHost requestBehaviour, Dictionary<string, string> headers, int timout,
        List<Action<Response>> defaultCompletes, List<Action<string, int>> defaultError, string cacheFolder)
    {
        this.requestBehaviour = requestBehaviour;
        this.headers = headers;
        this.timout = timout;
        this.defaultCompletes = defaultCompletes;
        this.defaultError = defaultError;
        _cacheFolder = cacheFolder;
    }

    public void Get(Lifetime owner, string url, Action<Response>? onComplete = null, Action<string, int>? onError = null,
        IReadOnlyDictionary<string, string>? headers = null) =>
        Send(owner, HttpMethod.Get, url, null, onComplete, onError, headers);

    /// <summary>Sends JSON: adds "Content-Type" and "accept" (the caller's headers must not hold them).</summary>
    public void Post(Lifetime owner, string url, string? body, Action<Response>? onComplete = null, Action<string, int>? onError = null,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        var withJson = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in headers ?? new Dictionary<string, string>()) withJson.Add(name, value);
        AddUnique(withJson, "Content-Type", "application/json");
        AddUnique(withJson, "accept", "application/json");
        Send(owner, HttpMethod.Post, url, body, onComplete, onError, withJson);
    }

    public void Put(Lifetime owner, string url, string? body, Action<Response>? onComplete = null, Action<string, int>? onError = null,
        IReadOnlyDictionary<string, string>? headers = null) =>
        Send(owner, HttpMethod.Put, url, body, onComplete, onError, headers);

    /// <summary>Fetches a picture; <paramref name="onComplete"/> gets its PNG bytes, or null when the body is no PNG.</summary>
    public void GetTexture(Lifetime owner, string url, Action<byte[]?>? onComplete = null, Action<string, int>? onError = null,
        IReadOnlyDictionary<string, string>? headers = null) =>
        Send(owner, HttpMethod.Texture, url, null, Picture(onComplete), onError, headers);

    private static Action<Response>? Picture(Action<byte[]?>? onComplete) => onComplete == null ? null : r => onComplete(r.Texture);

    /// <summary>
    /// A picture from the cache folder when it is there (handed over during the call), otherwise
    /// fetched, handed over and then saved. URLs ending in the same file name share one file.
    /// </summary>
    public void GetTextureWithCache(Lifetime owner, string url, Action<byte[]?>? onComplete, Action<string, int> onError,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(onError);
        var fileName = CacheFileName(url);
        var path = Path.Combine(_cacheFolder, fileName);
        if (File.Exists(path))
        {
            var cached = ConvertToTexture(path);
            if (!owner.IsDisposed) Guard(url, () => onComplete?.Invoke(cached));
            return;
        }
        // Saved also when the caller is gone by then: the picture is good for the next one who asks.
        Send(owner, HttpMethod.Texture, url, null, Picture(onComplete), onError, headers,
            then: r => { if (r.Texture != null) SaveImage(r.Texture, fileName); });
    }

    /// <summary>Reads a cached picture; null on any failure.</summary>
    public byte[]? ConvertToTexture(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return Png.IsPng(bytes) ? bytes : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Writes a picture into the cache folder under a plain file name; a failure is logged and ignored.</summary>
    public void SaveImage(byte[] image, string filename)
    {
        if (!IsSafeFileName(filename)) throw new ArgumentException($"Not a plain file name: \"{filename}\"", nameof(filename));
        try
        {
            Directory.CreateDirectory(_cacheFolder);
            // Written aside and renamed, so a reader never meets half a picture.
            var temporary = Path.Combine(_cacheFolder, "." + filename + "." + Environment.ProcessId + ".tmp");
            File.WriteAllBytes(temporary, image);
            File.Move(temporary, Path.Combine(_cacheFolder, filename), overwrite: true);
        }
        catch (Exception error)
        {
            Log.Error($"Saving the picture {filename} failed", error);
        }
    }

    /// <summary>
    /// The cache file of a URL: its last segment (query included) when that is a plain, safe file
    /// name; otherwise a name made from the segment's hash, so no address can reach outside the folder.
    /// </summary>
    public static string CacheFileName(string url)
    {
        var segment = url[(url.LastIndexOf('/') + 1)..];
        if (IsSafeFileName(segment)) return segment;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(segment));
        return "picture-" + Convert.ToHexStringLower(hash, 0, 16) + ".png";
    }

    private const int MaxFileName = 128;

    private static bool IsSafeFileName(string name) =>
        name.Length is > 0 and <= MaxFileName && name[0] != '.' && name.All(IsSafeCharacter);

    private static bool IsSafeCharacter(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '~' or '%' or '?' or '=' or '&' or '+' or ',' or '@';

    /// <param name="then">Runs after the caller's completion, whether or not the caller is still there.</param>
    private void Send(Lifetime owner, HttpMethod method, string url, string? body, Action<Response>? onComplete,
        Action<string, int>? onError, IReadOnlyDictionary<string, string>? callHeaders, Action<Response>? then = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var merged = new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in callHeaders ?? new Dictionary<string, string>()) AddUnique(merged, name, value);

        var completes = new List<Action<Response>>(defaultCompletes);
        var errors = new List<Action<string, int>>(defaultError);
        if (onComplete != null) completes.Add(r => { if (!owner.IsDisposed) onComplete(r); });
        if (then != null) completes.Add(then);
        if (onError != null) errors.Add((text, code) => { if (!owner.IsDisposed) onError(text, code); });

        requestBehaviour.Send(method, url, body, merged, timout, outcome => CheckResult(url, outcome, completes, errors));
    }

    /// <summary>Exactly one of the two lists is called, in list order; a failing callback does not stop the rest.</summary>
    private static void CheckResult(string url, Outcome outcome, List<Action<Response>> completes, List<Action<string, int>> errors)
    {
        if (outcome.Response is { } response)
        {
            foreach (var complete in completes) Guard(url, () => complete(response));
        }
        else
        {
            Log.Info($"Request {url} failed: {outcome.Status} {outcome.Error}");
            foreach (var error in errors) Guard(url, () => error(outcome.Error, outcome.Status));
        }
    }

    private static void Guard(string url, Action callback)
    {
        try { callback(); }
        catch (Exception error) { Log.Error($"Handling the answer of {url} failed", error); }
    }

    internal static void AddUnique(Dictionary<string, string> map, string name, string value)
    {
        if (!map.TryAdd(name, value)) throw new ArgumentException($"Header \"{name}\" is given twice", nameof(headers));
    }
}
