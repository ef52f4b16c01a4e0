namespace Project.Scripts.Update;

/// <summary>Asks the operating system to show an address (a web page or an app store's page).</summary>
public interface IUrlOpener
{
    /// <param name="failed">Called, on any thread, when nothing could show the address.</param>
    void Open(string url, Action? failed = null);
}
