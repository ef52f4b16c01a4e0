namespace Project.Scripts.Core;

/// <summary>One request header.</summary>
public readonly record struct Header(string Key, string Value);

/// <summary>The "HttpConfig" settings: headers added to every request and the request timeout.</summary>
public sealed record HttpConfig
{
    public const int DefaultTimout = 10;

    public IReadOnlyList<Header> Headers { get; init; } = Array.Empty<Header>();

    /// <summary>Request timeout in seconds.</summary>
    public int Timout { get; init; } = DefaultTimout;
}
