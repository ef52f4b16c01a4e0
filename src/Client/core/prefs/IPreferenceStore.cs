namespace Project.Scripts.Core;

/// <summary>The device's small persistent key-value store: integers and strings, with a default for absent keys.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

    /// <summary>Forgets the key; reading it gives the default again.</summary>
    void Delete(string key);
}
