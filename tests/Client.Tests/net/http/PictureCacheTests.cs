/*
 * Tests fetching pictures through a disk cache keyed by the last segment of the address. The
 * server answers with a picture, a web page or a 404 depending on the path, and the results land
 * in _pictures or _errors. Fetch only starts a call, while FetchAndWait also pumps the main-thread
 * queue until an outcome arrives; using Fetch alone proves that a cached file is handed over at
 * once. The cache is a subfolder of a private root, so files written outside it can be noticed.
 */
using Project.Scripts.Core;
using Project.Scripts.Http;

namespace Client.Tests.Net;

public sealed class PictureCacheTests : IDisposable
{
    private readonly ThreadManager _main = new("game");
    private readonly Lifetime _owner = new();
    private readonly string _root = Directory.CreateTempSubdirectory("mafia-data-").FullName;
    private readonly string _cache;
    private readonly LoopbackHttpServer _server;
    private readonly Project.Scripts.Http.Http _http;
    private readonly List<byte[]?> _pictures = new();
    private readonly List<int> _errors = new();

    public PictureCacheTests()
    {
        // Only the path is set and the folder is not created, so tests can take its absence as
        // proof that nothing was cached.
        _cache = Path.Combine(_root, "mafia");
        _server = new LoopbackHttpServer(r => r.Target switch
        {
            var t when t.StartsWith("/missing") => LoopbackHttpServer.Answer.Text(404, ""),
            var t when t.StartsWith("/page") => LoopbackHttpServer.Answer.Text(200, "<html>not found</html>"),
            _ => new LoopbackHttpServer.Answer(200, HttpTests.Picture),
        });
        _http = new Project.Scripts.Http.Http(new HttpConfig(), _main, _cache);
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void Fetch(string url) => _http.GetTextureWithCache(_owner, url, _pictures.Add, (_, code) => _errors.Add(code));

    /// <summary>
    /// Counts both lists together, so a picture, an absent picture or an error ends the wait.
    /// </summary>
    private void FetchAndWait(string url)
    {
        var before = _pictures.Count + _errors.Count;
        Fetch(url);
        // The picture is saved in the same main-thread step that hands it over.
        MainThread.PumpUntil(_main, () => _pictures.Count + _errors.Count > before, "the picture");
    }

    [Fact]
    public void Two_addresses_ending_in_the_same_file_name_share_one_file_and_the_second_makes_no_request()
    {
        FetchAndWait(_server.Url("avatars/set1/12.png"));
        // No pumping follows, so the second picture has to be delivered within the call. The
        // folder part of the address plays no role: avatars/set1 and borders both lead to 12.png.
        Fetch(_server.Url("borders/12.png"));

        Assert.Equal(2, _pictures.Count);
        Assert.All(_pictures, p => Assert.Equal(HttpTests.Picture, p));
        Assert.Single(_server.Requests);
        Assert.Equal(new[] { Path.Combine(_cache, "12.png") }, Directory.GetFiles(_cache));
    }

    /// <summary>
    /// A null name means that a generated one of 32 hex digits is expected: for an empty segment, a
    /// leading dot, a backslash, a colon or space, or non-ASCII letters. A query stays in the name,
    /// and so does %2F, which is not decoded and hence cannot act as a separator.
    /// </summary>
    [Theory]
    [InlineData("pictures/12.png?v=3", "12.png?v=3")]
    [InlineData("pictures/avatar_7-big.png", "avatar_7-big.png")]
    [InlineData("pictures/", null)]
    [InlineData("pictures/..", null)]
    [InlineData("pictures/.", null)]
    [InlineData("pictures/..%2F..%2Fprefs.json", null)]
    [InlineData("pictures/x..%2F..%2Fprefs.json", "x..%2F..%2Fprefs.json")]
    [InlineData("pictures/.hidden", null)]
    [InlineData("pictures/a\\..\\..\\b.png", null)]
    [InlineData("pictures/تصویر.png", null)]
    [InlineData("pictures/a:b c.png", null)]
    public void Every_picture_lands_directly_in_the_cache_folder_named_after_its_last_segment_when_that_is_safe(string route, string? plainName)
    {
        var url = _server.Url(route);
        FetchAndWait(url);

        var file = Assert.Single(Directory.GetFiles(_cache));
        Assert.Equal(_cache, Path.GetDirectoryName(file));
        Assert.Equal(Manager.CacheFileName(url), Path.GetFileName(file));
        if (plainName != null) Assert.Equal(plainName, Path.GetFileName(file));
        else Assert.Matches("^picture-[0-9a-f]{32}\\.png$", Path.GetFileName(file));
        // The cache folder must be the only entry in the root, which shows that no name climbed
        // one level up.
        Assert.Equal(new[] { _cache }, Directory.GetFileSystemEntries(_root));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_fetched_picture_is_cached_even_when_its_caller_is_gone_or_fails_on_it(bool callerGone, bool callerFails)
    {
        var screen = new Lifetime();
        var handed = 0;
        _http.GetTextureWithCache(screen, _server.Url("avatars/3.png"), _ =>
        {
            // Counted before the throw, so a failing caller still shows that it was called once.
            handed++;
            if (callerFails) throw new InvalidOperationException("tile gone");
        }, (_, code) => _errors.Add(code));
        if (callerGone) screen.Dispose();

        var file = Path.Combine(_cache, "3.png");
        // Waits for the file because a caller that is gone gets no callback to wait on.
        MainThread.PumpUntil(_main, () => File.Exists(file), "the cached picture");

        Assert.Equal(HttpTests.Picture, File.ReadAllBytes(file));
        Assert.Equal(callerGone ? 0 : 1, handed);
        // An exception in the caller's own callback must not come back as a fetch error.
        Assert.Empty(_errors);
    }

    [Fact]
    public void An_unreadable_cached_file_gives_an_absent_picture_at_once_without_a_request()
    {
        Directory.CreateDirectory(_cache);
        File.WriteAllText(Path.Combine(_cache, "5.png"), "not a picture");

        Fetch(_server.Url("avatars/5.png"));

        // One null entry without any pumping: the bad file is neither fetched again nor reported
        // as an error.
        Assert.Equal(new byte[]?[] { null }, _pictures);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_body_that_is_no_picture_completes_with_an_absent_picture_and_is_not_cached()
    {
        // The status is 200, so this counts as a completed call whose picture is null and not as
        // an error. The uncached GetTexture below must agree.
        FetchAndWait(_server.Url("page/4.png"));
        _http.GetTexture(_owner, _server.Url("page/5.png"), _pictures.Add, (_, code) => _errors.Add(code));
        MainThread.PumpUntil(_main, () => _pictures.Count == 2, "the second answer");

        Assert.Equal(new byte[]?[] { null, null }, _pictures);
        Assert.Empty(_errors);
        // A stored page would be found on later fetches and block the real picture, so not even
        // the folder may exist.
        Assert.False(Directory.Exists(_cache));
    }

    [Fact]
    public void A_failed_fetch_reaches_the_error_callback_and_caches_nothing()
    {
        FetchAndWait(_server.Url("missing/9.png"));

        Assert.Equal(new[] { 404 }, _errors);
        Assert.Empty(_pictures);
        Assert.False(Directory.Exists(_cache));
    }

    [Fact]
    public void The_error_callback_is_required()
    {
        // Thrown by the call itself, before any answer is awaited.
        var error = Assert.Throws<ArgumentNullException>(() => _http.GetTextureWithCache(_owner, _server.Url("a/1.png"), _pictures.Add, null!));
        Assert.Equal("onError", error.ParamName);
    }
}
