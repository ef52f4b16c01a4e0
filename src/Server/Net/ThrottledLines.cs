using Project.Scripts.Core;

namespace Mafia.Server.Net;

/// <summary>
/// Error lines about one source's bad input: the first few of each period are written, the rest only
/// counted and summed up in the next written line, so a flood of bad input cannot flood the log.
/// Sources of one service share its <see cref="LineBudget"/>, which bounds what they write together.
/// </summary>
public sealed class ThrottledLines(int linesPerPeriod = 5, double periodSeconds = 10, LineBudget? budget = null)
{
    private readonly object _gate = new();
    private long _periodStart = long.MinValue;
    private int _written;
    private int _suppressed;

    public void Info(string line) => Write(line, text => Log.Info(text));

    public void Error(string line) => Write(line, text => Log.Error(text));

    /// <summary>True when this source has written nothing for a period and owes no count: it may be forgotten.</summary>
    public bool IsIdle
    {
        get
        {
            lock (_gate) return _suppressed == 0 && Environment.TickCount64 - _periodStart >= periodSeconds * 1000;
        }
    }

    private void Write(string line, Action<string> write)
    {
        int suppressed;
        string? budgetNote = null;
        lock (_gate)
        {
            var now = Environment.TickCount64;
            if (now - _periodStart >= periodSeconds * 1000)
            {
                _periodStart = now;
                _written = 0;
            }
            if (_written >= linesPerPeriod || (budget != null && !budget.TryTake(out budgetNote)))
            {
                _suppressed++;
                return;
            }
            _written++;
            suppressed = _suppressed;
            _suppressed = 0;
        }
        var text = suppressed > 0 ? $"{line} ({suppressed} more lines left out)" : line;
        write(budgetNote == null ? text : $"{text} ({budgetNote})");
    }
}

/// <summary>
/// The lines one service may write about outside input in a period, from all its sources together:
/// however many links, addresses and accounts send bad input at once, its log grows by a bounded rate.
/// </summary>
public sealed class LineBudget(int linesPerPeriod = 50, double periodSeconds = 10)
{
    private readonly object _gate = new();
    private long _periodStart = long.MinValue;
    private int _written;
    private long _refused;
    private long _sinceLastNote;

    /// <summary>Lines refused so far, in all.</summary>
    public long Refused
    {
        get { lock (_gate) return _refused; }
    }

    /// <summary>
    /// Takes one line of the period; the first line after refusals gets <paramref name="note"/>, saying how
    /// many lines of every source were left out meanwhile.
    /// </summary>
    public bool TryTake(out string? note)
    {
        note = null;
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
                _refused++;
                _sinceLastNote++;
                return false;
            }
            _written++;
            if (_sinceLastNote > 0) note = $"over the log's bound, {_sinceLastNote} lines of all sources left out";
            _sinceLastNote = 0;
            return true;
        }
    }
}
