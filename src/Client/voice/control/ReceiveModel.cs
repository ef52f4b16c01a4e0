using System.Text.Json;

namespace Murmex.Scripts.Network;

/// <summary>One registration on the voice control channel: every message on <see cref="Key"/> goes to <see cref="Action"/>.</summary>
public sealed record ReceiveModel(string Key, Action<JsonElement> Action);
