namespace Mafia.Server.Voice;

/// <summary>
/// Cuts an undelimited byte stream of JSON objects into single objects, however the stream is
/// split into reads. Tracks brace depth outside strings; bytes between objects are skipped and
/// an object longer than the limit is skipped to its end without being kept.
/// </summary>
public sealed class JsonObjectSplitter(int maxObjectBytes)
{
    private readonly List<byte> _current = new();
    private int _depth;
    private bool _inString;
    private bool _escaped;
    private bool _oversized;

    /// <summary>Bytes outside any object since the last call; the caller may log them.</summary>
    public int StrayBytes { get; private set; }

    /// <summary>Objects that were too long and skipped since the last call.</summary>
    public int OversizedObjects { get; private set; }

    public void ResetCounts()
    {
        StrayBytes = 0;
        OversizedObjects = 0;
    }

    /// <summary>Appends every object completed by <paramref name="bytes"/> to <paramref name="completed"/>.</summary>
    public void Feed(ReadOnlySpan<byte> bytes, List<byte[]> completed)
    {
        foreach (var b in bytes)
        {
            if (_depth == 0)
            {
                if (b == (byte)'{') Open(b);
                else if (!IsWhiteSpace(b)) StrayBytes++;
                continue;
            }
            Keep(b);
            if (_inString)
            {
                if (_escaped) _escaped = false;
                else if (b == (byte)'\\') _escaped = true;
                else if (b == (byte)'"') _inString = false;
                continue;
            }
            switch (b)
            {
                case (byte)'"': _inString = true; break;
                case (byte)'{' or (byte)'[': _depth++; break;
                case (byte)'}' or (byte)']':
                    if (--_depth == 0) Finish(completed);
                    break;
            }
        }
    }

    private void Open(byte b)
    {
        _depth = 1;
        _inString = false;
        _escaped = false;
        _oversized = false;
        _current.Clear();
        Keep(b);
    }

    private void Keep(byte b)
    {
        if (_oversized) return;
        if (_current.Count >= maxObjectBytes)
        {
            _oversized = true;
            _current.Clear();
            return;
        }
        _current.Add(b);
    }

    private void Finish(List<byte[]> completed)
    {
        if (_oversized) OversizedObjects++;
        else completed.Add(_current.ToArray());
        _current.Clear();
        _oversized = false;
    }

    private static bool IsWhiteSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n';
}
