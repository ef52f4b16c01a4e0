namespace Client.Tests;

// The test collections of this project: tests that share a process-wide resource run one at a time.

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VoiceCollection
{
    /// <summary>
    /// The voice connector is reachable process-wide, and every match screen makes one: these tests run
    /// one at a time and alone, while no other test can make a newer one.
    /// </summary>
    public const string Name = "voice connector";
}
