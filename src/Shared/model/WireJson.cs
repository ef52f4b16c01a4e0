using System.Text.Encodings.Web;
using System.Text.Json;

namespace Project.Scripts.Model;

/// <summary>
/// The one encode/decode pair for every wire record and list of records: compact, members in
/// declaration order under their exact names, enumerations as integers; reading ignores letter
/// case and unknown keys, leaves absent members at zero, and ignores a block's trailing zeros.
/// </summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        // Persian stays readable on the wire; "&" and the other HTML-sensitive characters are
        // still escaped, so a payload never carries the block's key separator.
        Encoder = JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };

    public static string Encode<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Decodes a record; text that is not JSON or has a wrong type for a member throws <see cref="WireFormatException"/>.</summary>
    public static T Decode<T>(string? text)
    {
        var trimmed = (text ?? string.Empty).TrimEnd('\0');
        try
        {
            var value = JsonSerializer.Deserialize<T>(trimmed, Options);
            if (value == null) throw new WireFormatException($"{typeof(T).Name}: null");
            return value;
        }
        catch (JsonException error)
        {
            throw new WireFormatException($"{typeof(T).Name}: {error.Message}", error);
        }
    }

    public static bool TryDecode<T>(string? text, out T value)
    {
        try
        {
            value = Decode<T>(text);
            return true;
        }
        catch (WireFormatException)
        {
            value = default!;
            return false;
        }
    }

    /// <summary>An integer payload: bare decimal text, the block's padding ignored.</summary>
    public static int DecodeInt(string? text)
    {
        var trimmed = (text ?? string.Empty).TrimEnd('\0').Trim();
        if (!int.TryParse(trimmed, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value))
            throw new WireFormatException($"not an integer: '{trimmed}'");
        return value;
    }
}

public sealed class WireFormatException : Exception
{
    public WireFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
