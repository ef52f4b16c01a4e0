namespace Project.Scripts.Http;

/// <summary>Builds the backend's URLs from its base address (scheme, host and port, a setting).</summary>
public sealed class ServerConfig
{
    private readonly string BaseUrl;

    public ServerConfig(Uri baseUrl)
    {
        if (!baseUrl.IsAbsoluteUri) throw new ArgumentException("The backend address must be absolute", nameof(baseUrl));
        BaseUrl = baseUrl.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    public string GetBaseUrl() => BaseUrl;

    /// <summary>The base, "/" and the route with its query string.</summary>
    public string GetUrl(string route) => BaseUrl + "/" + route;
}
