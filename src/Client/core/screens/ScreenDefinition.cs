namespace Project.Scripts.Core;

/// <summary>A loadable screen: its names and the list of feature installers that compose it.</summary>
public sealed record ScreenDefinition(string Name, IReadOnlyList<string> Aliases, Func<IEnumerable<IInstaller>> Installers)
{
    public bool Answers(string name) => name == Name || Aliases.Contains(name);
}
