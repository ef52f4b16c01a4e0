namespace Project.Scripts.Core;

/// <summary>
/// The one way the client tries a failed request again: after a growing delay (0.5 s doubling to
/// 8 s, with up to a fifth of jitter), only while its owner lives, one log line per try. A backend
/// that is down sees a few requests a minute instead of one per frame.
/// </summary>
public sealed class Retry
{
    public const double FirstDelay = 0.5;
    public const double LongestDelay = 8;
    private const double Jitter = 0.2;

    private readonly Scheduler _scheduler;
    private readonly Lifetime _owner;
    private readonly string _what;
    private readonly Random _random;
    private int _failures;

    /// <param name="what">Names the request in the log ("player id fetch").</param>
    public Retry(Scheduler scheduler, Lifetime owner, string what, Random? random = null)
    {
        _scheduler = scheduler;
        _owner = owner;
        _what = what;
        _random = random ?? Random.Shared;
    }

    /// <summary>Failures since the last success.</summary>
    public int Failures => _failures;

    /// <summary>The delay before try number <paramref name="failures"/> + 1, without jitter.</summary>
    public static double DelayAfter(int failures) =>
        Math.Min(LongestDelay, FirstDelay * Math.Pow(2, Math.Max(0, failures - 1)));

    /// <summary>Schedules <paramref name="attempt"/> again after the next delay; nothing once the owner has ended.</summary>
    public void Again(Action attempt)
    {
        if (_owner.IsDisposed) return;
        _failures++;
        var delay = DelayAfter(_failures) * (1 + Jitter * _random.NextDouble());
        Log.Info($"{_what} failed ({_failures}); trying again in {delay:0.0} s");
        _scheduler.After(delay, () => { if (!_owner.IsDisposed) attempt(); }, _owner);
    }

    /// <summary>Starts the delays over after a request went through.</summary>
    public void Succeeded() => _failures = 0;
}
