namespace Project.Scripts.Update;

/// <summary>Asks the operating system to show an address (a web page or an app store's page).</summary>
public interface IUrlOpener
{
    void Open(string url);
}
