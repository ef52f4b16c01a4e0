using System.Text.Json;

namespace Mafia.Server.Voice;

/// <summary>
/// Cuts an undelimited byte stream of JSON objects into single objects, however the stream is
/// split into reads. Each object is checked as it arrives: bytes between objects are skipped, an
/// object longer than the limit is skipped to its end without being kept, and a broken object is
/// dropped and reading starts again after its opening brace, so it cannot swallow the objects
/// after it.
/// </summary>
public sealed class JsonObjectSplitter(int maxObjectBytes)
{
    private byte[] _held = new byte[1024];
    private int _length;
    private int _read;
    private int _objectBytes;
    private JsonReaderState _state;
    private bool _inObject;
    private bool _oversized;

    /// <summary>Bytes outside any object since the last call; the caller may log them.</summary>
    public int StrayBytes { get; private set; }

    /// <summary>Objects that were too long and skipped since the last call.</summary>
    public int OversizedObjects { get; private set; }

    /// <summary>Objects that were not valid JSON and dropped since the last call.</summary>
    public int MalformedObjects { get; private set; }

    public void ResetCounts()
    {
        StrayBytes = 0;
        OversizedObjects = 0;
        MalformedObjects = 0;
    }

    /// <summary>Appends every object completed by <paramref name="bytes"/> to <paramref name="completed"/>.</summary>
    public void Feed(ReadOnlySpan<byte> bytes, List<byte[]> completed)
    {
        var input = bytes;
        while (!input.IsEmpty)
        {
            if (!_inObject)
            {
                var start = input.IndexOf((byte)'{');
                CountStray(start < 0 ? input : input[..start]);
                if (start < 0) return;
                input = input[start..];
                Begin();
            }
            Hold(input);
            input = Advance(completed);
        }
    }

    private void Begin()
    {
        _inObject = true;
        _oversized = false;
        _length = 0;
        _read = 0;
        _objectBytes = 0;
        _state = default;
    }

    private void Hold(ReadOnlySpan<byte> bytes)
    {
        if (_length + bytes.Length > _held.Length)
            Array.Resize(ref _held, Math.Max(_held.Length * 2, _length + bytes.Length));
        bytes.CopyTo(_held.AsSpan(_length));
        _length += bytes.Length;
        _objectBytes += bytes.Length;
    }

    /// <summary>Reads what is held; returns the bytes that follow a finished or broken object.</summary>
    private byte[] Advance(List<byte[]> completed)
    {
        var reader = new Utf8JsonReader(_held.AsSpan(_read, _length - _read), isFinalBlock: false, _state);
        try
        {
            while (reader.Read())
            {
                if (reader.CurrentDepth != 0 || reader.TokenType != JsonTokenType.EndObject) continue;
                var end = _read + (int)reader.BytesConsumed;
                // An oversized object was counted when it went over.
                if (!_oversized)
                {
                    if (end > maxObjectBytes) OversizedObjects++;
                    else completed.Add(_held[..end]);
                }
                return Rest(end);
            }
        }
        catch (JsonException)
        {
            MalformedObjects++;
            // What came after the opening brace may hold the next object; an oversized one only kept its tail.
            return Rest(_oversized ? Math.Min(_length, _read + (int)reader.BytesConsumed + 1) : 1);
        }
        _read += (int)reader.BytesConsumed;
        _state = reader.CurrentState;
        if (_objectBytes > maxObjectBytes) Forget();
        return [];
    }

    /// <summary>
    /// An object over the limit keeps only what the reader has not read yet; a single value over
    /// the limit is given up on, and what follows it counts as stray.
    /// </summary>
    private void Forget()
    {
        if (!_oversized) OversizedObjects++;
        _oversized = true;
        _held.AsSpan(_read, _length - _read).CopyTo(_held);
        _length -= _read;
        _read = 0;
        if (_length > maxObjectBytes) Drop();
    }

    private byte[] Rest(int from)
    {
        var rest = _held[from.._length];
        Drop();
        return rest;
    }

    private void Drop()
    {
        _inObject = false;
        _length = 0;
    }

    private void CountStray(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) StrayBytes++;
    }
}
