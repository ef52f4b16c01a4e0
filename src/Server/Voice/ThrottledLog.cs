using Project.Scripts.Core;

namespace Mafia.Server.Voice;

/// <summary>Logs a recurring drop at most once per period with a count, so a flood cannot flood the log.</summary>
internal sealed class ThrottledLog(string what, double periodSeconds = 5)
{
    private long _count;
    private long _nextAt;

    public void Report(string reason)
    {
        var count = Interlocked.Increment(ref _count);
        var now = Environment.TickCount64;
        var next = Interlocked.Read(ref _nextAt);
        if (now < next || Interlocked.CompareExchange(ref _nextAt, now + (long)(periodSeconds * 1000), next) != next) return;
        Interlocked.Exchange(ref _count, 0);
        Log.Error($"{what}: {count} dropped ({reason})");
    }
}
