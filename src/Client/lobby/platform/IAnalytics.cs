namespace Project.Scripts.Ad;

/// <summary>The analytics service: one call per standard event with its standard parameters.</summary>
public interface IAnalytics
{
    void SendEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
}
