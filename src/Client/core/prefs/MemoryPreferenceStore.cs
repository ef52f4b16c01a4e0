/*
 * Holds integers and strings together in one in-memory dictionary, so a key has a single value and
 * the latest write decides its type as well.
 */
namespace Project.Scripts.Core;

/// <summary>A preference store that forgets everything with the process (tests, headless runs).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new();

    /// <summary>
    /// A key last written by SetString fails the type test and yields the default, just like an
    /// absent key.
    /// </summary>
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public void SetString(string key, string value) => _values[key] = value;

    public void Delete(string key) => _values.Remove(key);
}
