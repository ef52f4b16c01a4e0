namespace Project.Scripts.Core;

/// <summary>Ends the application (the window closes after the current frame).</summary>
public interface IQuitService
{
    void Quit();
}
