using Project.Scripts.Core;

namespace Mafia.Server.Net;

/// <summary>
/// Error lines about one link's bad input: the first few of each period are written, the rest only
/// counted and summed up in the next written line, so a flood of bad input cannot flood the log.
/// </summary>
public sealed class ThrottledLines(int linesPerPeriod = 5, double periodSeconds = 10)
{
    private readonly object _gate = new();
    private long _periodStart = long.MinValue;
    private int _written;
    private int _suppressed;

    public void Info(string line) => Write(line, text => Log.Info(text));

    public void Error(string line) => Write(line, text => Log.Error(text));

    private void Write(string line, Action<string> write)
    {
        int suppressed;
        lock (_gate)
        {
            var now = Environment.TickCount64;
            if (now - _periodStart >= periodSeconds * 1000)
            {
                _periodStart = now;
                _written = 0;
            }
            if (_written >= linesPerPeriod)
            {
                _suppressed++;
                return;
            }
            _written++;
            suppressed = _suppressed;
            _suppressed = 0;
        }
        write(suppressed > 0 ? $"{line} ({suppressed} more lines left out)" : line);
    }
}
