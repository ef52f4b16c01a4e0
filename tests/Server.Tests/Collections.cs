namespace Mafia.Server.Tests;

// The test collections of this project: tests that share a process-wide resource run one at a time.

[CollectionDefinition(Name)]
public sealed class VoiceClientCollection
{
    /// <summary>The client's voice connector is reachable process-wide; its tests run one at a time.</summary>
    public const string Name = "voice client";
}
