namespace Mafia.EndToEnd.Tests;

// The test collections of this project: tests that share a process-wide resource run one at a time.

[CollectionDefinition(Name, DisableParallelization = true)]
public class VoiceDevicesCollection
{
    public const string Name = "voice devices";
}
