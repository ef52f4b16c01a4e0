using System.Text.Json;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Murmex.Scripts.Network;

/// <summary>Registrations of the voice control channel and the dispatch of each received message to them.</summary>
public sealed class Receiver
{
    private readonly List<ReceiveModel> _action = new();

    public IReadOnlyList<ReceiveModel> action => _action;

    /// <summary>Adds a handler for <paramref name="key"/>; with an owner, it is removed when the owner ends.</summary>
    public void Register(string key, Action<JsonElement> handler, Lifetime? owner = null)
    {
        var registration = new ReceiveModel(key, handler);
        _action.Add(registration);
        // By identity: an equal registration of another owner must keep its place in the order.
        owner?.Own(() => _action.RemoveAt(_action.FindIndex(r => ReferenceEquals(r, registration))));
    }

    /// <summary>
    /// Calls every handler of the message's route in registration order (main thread). Malformed
    /// text or a failing handler throws into the dispatcher, which logs it.
    /// </summary>
    public void ReceiveData(string receivedData)
    {
        var message = WireJson.Decode<ReceivedMessage>(receivedData);
        foreach (var registration in _action.ToArray())
            if (string.Equals(registration.Key, message.route, StringComparison.Ordinal))
                registration.Action(message.data);
    }
}
