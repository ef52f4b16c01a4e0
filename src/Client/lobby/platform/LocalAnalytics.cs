using System.Text;
using System.Text.Json;
using Project.Scripts.Core;

namespace Project.Scripts.Ad;

/// <summary>
/// The desktop's analytics: each event is logged and, given a file, appended to it as one JSON line
/// with its time ({"time":…,"event":…,"parameters":{…}}); nothing leaves the machine. A file that
/// cannot be written is said once in the log and play goes on.
/// </summary>
public sealed class LocalAnalytics(string? file = null, TimeProvider? time = null) : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private bool _writeFailed;

    public void SendEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        Log.Info("Analytics " + name + string.Concat(parameters.Select(p => $" {p.Key}={p.Value}")));
        if (file == null || _writeFailed) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            File.AppendAllText(file, Line(name, parameters) + "\n", Encoding.UTF8);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            Log.Error($"Analytics events are not recorded in {file}", error);
        }
    }

    private string Line(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("time", _time.GetLocalNow());
            json.WriteString("event", name);
            json.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                json.WritePropertyName(key);
                JsonSerializer.Serialize(json, value, value.GetType());
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
