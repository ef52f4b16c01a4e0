namespace Mafia.Desktop.Tests;

// The test collections of this project: tests that share a process-wide resource run one at a time.

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

[CollectionDefinition(Name, DisableParallelization = true)]
public class AudioCollection
{
    public const string Name = "audio devices";
}
