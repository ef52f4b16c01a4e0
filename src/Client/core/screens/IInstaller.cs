namespace Project.Scripts.Core;

/// <summary>One feature's part of a screen's composition: makes its single objects, binds its dialog factories.</summary>
public interface IInstaller
{
    void Install(ScreenContext context);
}

/// <summary>A bound single instance whose <see cref="Initialize"/> runs once the whole screen is composed.</summary>
public interface IInitializable
{
    void Initialize();
}
