namespace Client.Tests;

// The test collections of this project: tests that share a process-wide resource run one at a time.

[CollectionDefinition(Name)]
public sealed class VoiceCollection
{
    /// <summary>The voice connector is reachable process-wide; its tests run one at a time.</summary>
    public const string Name = "voice connector";
}
