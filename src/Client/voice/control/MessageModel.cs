using System.Text.Json;

namespace Murmex.Scripts.Network;

/// <summary>An outgoing control message: the route and its payload (a string or a record).</summary>
public record struct MessageModel
{
    public string? route { get; set; }
    public object? data { get; set; }
}

/// <summary>An incoming control message; <c>data</c> stays a parsed JSON value for the handlers to read.</summary>
public record struct ReceivedMessage
{
    public string? route { get; set; }
    public JsonElement data { get; set; }
}
