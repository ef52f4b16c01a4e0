using System.Text.Json;

namespace Mafia.Server.Voice;

/// <summary>
/// Cuts an undelimited byte stream of JSON objects into single objects, however the stream is
/// split into reads. Each object is checked as it arrives: bytes between objects are skipped, an
/// object longer than the limit is skipped to its end without being kept, and a broken object is
/// dropped and reading starts again after its opening brace, so it cannot swallow the objects
/// after it. Reading resumes where the last read stopped and held bytes move only when the buffer
/// is full, so the work grows with the input, not with its square.
/// </summary>
public sealed class JsonObjectSplitter(int maxObjectBytes)
{
    /// <summary>The longest object kept; may change between reads (a link that has not signed in gets less).</summary>
    public int MaxObjectBytes { get; set; } = maxObjectBytes;

    /// <summary>
    /// A broken stretch is searched again from at most this many braces inside it before reading goes
    /// on where it broke: crafted nesting cannot make every byte be read again and again.
    /// </summary>
    private const int RetriesPerBrokenStretch = 4;

    private byte[] _held = new byte[1024];
    private int _length;
    private int _next;
    private int _start;
    private int _read;
    private JsonReaderState _state;
    private bool _inObject;
    private bool _oversized;
    private int _brokenEnd;
    private int _retries;

    /// <summary>Bytes outside any object since the last call; the caller may log them.</summary>
    public int StrayBytes { get; private set; }

    /// <summary>Objects that were too long and skipped since the last call.</summary>
    public int OversizedObjects { get; private set; }

    /// <summary>Objects that were not valid JSON and dropped since the last call.</summary>
    public int MalformedObjects { get; private set; }

    /// <summary>Bytes the JSON reader has gone over in all, counted again when read again: the splitter's work.</summary>
    internal long BytesExamined { get; private set; }

    /// <summary>Bytes received but not yet cut into objects or skipped.</summary>
    internal int HeldBytes => _length - (_inObject ? (_oversized ? _read : _start) : _next);

    public void ResetCounts()
    {
        StrayBytes = 0;
        OversizedObjects = 0;
        MalformedObjects = 0;
    }

    /// <summary>Appends every object completed by <paramref name="bytes"/> to <paramref name="completed"/>.</summary>
    public void Feed(ReadOnlySpan<byte> bytes, List<byte[]> completed)
    {
        Hold(bytes);
        while ((_inObject || FindObject()) && Advance(completed))
        {
        }
    }

    private void Hold(ReadOnlySpan<byte> bytes)
    {
        if (_length + bytes.Length > _held.Length)
        {
            var keep = _inObject ? (_oversized ? _read : _start) : _next;
            _held.AsSpan(keep, _length - keep).CopyTo(_held);
            _length -= keep;
            _next -= keep;
            _start -= keep;
            _read -= keep;
            _brokenEnd -= keep;
            if (_length + bytes.Length > _held.Length)
                Array.Resize(ref _held, Math.Max(_held.Length * 2, _length + bytes.Length));
        }
        bytes.CopyTo(_held.AsSpan(_length));
        _length += bytes.Length;
    }

    /// <summary>Starts the next object at its opening brace; false when the held bytes hold none.</summary>
    private bool FindObject()
    {
        while (true)
        {
            var found = _held.AsSpan(_next, _length - _next).IndexOf((byte)'{');
            var start = found < 0 ? _length : _next + found;
            if (found >= 0 && start >= _brokenEnd)
            {
                _retries = 0;
            }
            else if (found >= 0 && ++_retries > RetriesPerBrokenStretch)
            {
                CountStray(_next, _brokenEnd);
                _next = _brokenEnd;
                _retries = 0;
                continue;
            }
            CountStray(_next, start);
            _next = start;
            if (found < 0) return false;
            _inObject = true;
            _oversized = false;
            _start = _read = start;
            _state = default;
            return true;
        }
    }

    /// <summary>Reads on in the current object; true when it finished or broke, false when it waits for more bytes.</summary>
    private bool Advance(List<byte[]> completed)
    {
        if (!_oversized && _read == _start && BrokenAtOnce() is { } breaksAt)
        {
            // What the reader would throw on, found without a throw: junk costs a byte's look, not an exception.
            MalformedObjects++;
            BytesExamined += breaksAt - _start;
            _brokenEnd = Math.Max(_brokenEnd, breaksAt);
            Finish(_start + 1);
            return true;
        }
        var reader = new Utf8JsonReader(_held.AsSpan(_read, _length - _read), isFinalBlock: false, _state);
        try
        {
            while (reader.Read())
            {
                if (reader.CurrentDepth != 0 || reader.TokenType != JsonTokenType.EndObject) continue;
                var end = _read + (int)reader.BytesConsumed;
                BytesExamined += reader.BytesConsumed;
                // An oversized object was counted when it went over.
                if (!_oversized)
                {
                    if (end - _start > MaxObjectBytes) OversizedObjects++;
                    else completed.Add(_held[_start..end]);
                }
                Finish(end);
                return true;
            }
        }
        catch (JsonException)
        {
            BytesExamined += reader.BytesConsumed + 1;
            MalformedObjects++;
            var brokeAt = _read + (int)reader.BytesConsumed;
            // What came after the opening brace may hold the next object; an oversized one only kept its tail.
            if (_oversized)
            {
                Finish(Math.Min(_length, brokeAt + 1));
            }
            else
            {
                _brokenEnd = Math.Max(_brokenEnd, brokeAt);
                Finish(_start + 1);
            }
            return true;
        }
        BytesExamined += _length - _read;
        _read += (int)reader.BytesConsumed;
        _state = reader.CurrentState;
        if (!_oversized && _length - _start > MaxObjectBytes)
        {
            OversizedObjects++;
            _oversized = true;
        }
        // A single value over the limit is given up on; what follows it counts as stray.
        if (_oversized && _length - _read > MaxObjectBytes) Finish(_length);
        return false;
    }

    /// <summary>Where an object breaks when its first byte after the brace can begin no member and no end.</summary>
    private int? BrokenAtOnce()
    {
        for (var at = _start + 1; at < _length; at++)
        {
            var b = _held[at];
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
            return b is (byte)'"' or (byte)'}' ? null : at;
        }
        return null;
    }

    private void Finish(int next)
    {
        _inObject = false;
        _next = next;
    }

    private void CountStray(int from, int to)
    {
        foreach (var b in _held.AsSpan(from, Math.Max(0, to - from)))
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) StrayBytes++;
    }
}
