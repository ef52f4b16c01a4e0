using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Project.Scripts.Core;

/// <summary>
/// Preferences kept in one JSON object file, e.g. {"Id":12,"Name":"سارا"}. Every change rewrites
/// the file aside and renames it over the old one, so a crash or kill leaves either the old or the
/// new file, never a torn one. A file that cannot be read is moved aside and the store starts empty.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";

    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    private readonly string _path;
    private readonly JsonObject _values;

    public FilePreferenceStore(string path)
    {
        _path = path;
        _values = Load(path);
    }

    /// <summary>The store in the user's configuration folder.</summary>
    public static FilePreferenceStore InConfigFolder(AppFolders folders) => new(Path.Combine(folders.Config, FileName));

    public int GetInt(string key, int defaultValue) =>
        _values[key] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out int number) ? number : defaultValue;

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public string GetString(string key, string defaultValue) =>
        _values[key] is JsonValue value && value.TryGetValue(out string? text) ? text : defaultValue;

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void Delete(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private void Set(string key, JsonNode node)
    {
        _values[key] = node;
        Save();
    }

    private void Save()
    {
        var temporary = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            // Exclusive while written: a second client sharing the folder fails its save instead of mixing bytes.
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(JsonSerializer.SerializeToUtf8Bytes(_values, WriteOptions));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, _path, overwrite: true);
        }
        catch (Exception error)
        {
            Log.Error($"Saving preferences to {_path} failed; the change lasts until the app closes", error);
        }
    }

    private static JsonObject Load(string path)
    {
        if (!File.Exists(path)) return new JsonObject();
        try
        {
            if (JsonNode.Parse(File.ReadAllBytes(path)) is not JsonObject values) throw new JsonException("not a JSON object");
            // The object fills itself on first use; a key given twice fails there, so fail here instead.
            _ = values.Count;
            // A string that is not whole UTF-16 ("\ud800") would throw at every later read: fail here instead.
            foreach (var (_, value) in values)
                if (value is JsonValue { } text && text.GetValueKind() == JsonValueKind.String) _ = text.GetValue<string>();
            return values;
        }
        catch (Exception error) when (error is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
            try
            {
                File.Move(path, aside);
                Log.Error($"Preferences file {path} is unreadable ({error.Message}); moved to {aside}, starting empty");
            }
            catch (Exception moveError)
            {
                Log.Error($"Preferences file {path} is unreadable ({error.Message}) and could not be moved aside ({moveError.Message}); starting empty");
            }
            return new JsonObject();
        }
    }
}
