namespace Project.Scripts.Http;

/// <summary>The kinds of request the client makes.</summary>
public enum HttpMethod
{
    Put = 0,
    Get = 1,
    Post = 2,
    Delete = 3,
    /// <summary>A GET whose body is a picture.</summary>
    Texture = 4,
}
