namespace Project.Scripts.Core;

/// <summary>
/// Every delayed, repeating and per-frame call of the user interface, on real time. The frame
/// loop calls <see cref="Update"/> once per frame; nothing runs on its own thread.
/// </summary>
public sealed class Scheduler
{
    private readonly List<ScheduledCall> _calls = new();
    private readonly List<ScheduledCall> _due = new();
    private long _sequence;
    private double _lastFrame;

    public IClock Clock { get; }

    public Scheduler(IClock clock)
    {
        Clock = clock;
        _lastFrame = clock.Now;
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> from now.</summary>
    public ScheduledCall After(double seconds, Action action, Lifetime? owner = null) =>
        Add(new ScheduledCall(this, Clock.Now + Math.Max(0, seconds), 0, action, null, owner));

    /// <summary>Runs <paramref name="action"/> every <paramref name="seconds"/>, first after one period.</summary>
    public ScheduledCall Every(double seconds, Action action, Lifetime? owner = null)
    {
        if (seconds <= 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        return Add(new ScheduledCall(this, Clock.Now + seconds, seconds, action, null, owner));
    }

    /// <summary>Calls <paramref name="frame"/> with the frame time on every frame until cancelled.</summary>
    public ScheduledCall EveryFrame(Action<double> frame, Lifetime? owner = null) =>
        Add(new ScheduledCall(this, double.NegativeInfinity, 0, null, frame, owner));

    /// <summary>Number of calls still waiting (finished and cancelled ones are gone).</summary>
    public int Pending => _calls.Count(c => !c.IsCancelled);

    /// <summary>Runs every call that is due, earliest first; calls added meanwhile wait for a later frame.</summary>
    public void Update()
    {
        var now = Clock.Now;
        var frameTime = Math.Max(0, now - _lastFrame);
        _lastFrame = now;

        _due.Clear();
        foreach (var call in _calls)
            if (!call.IsCancelled && call.DueAt <= now) _due.Add(call);
        _due.Sort((a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Order.CompareTo(b.Order));

        foreach (var call in _due)
        {
            if (call.IsCancelled) continue;
            call.Run(now, frameTime);
        }
        _calls.RemoveAll(c => c.IsCancelled);
    }

    private ScheduledCall Add(ScheduledCall call)
    {
        call.Order = ++_sequence;
        _calls.Add(call);
        return call;
    }

    internal long NextOrder() => ++_sequence;
}

/// <summary>A pending call of the <see cref="Scheduler"/>; disposing it cancels it.</summary>
public sealed class ScheduledCall : IDisposable
{
    private readonly Scheduler _scheduler;
    private readonly double _period;
    private readonly Action? _action;
    private readonly Action<double>? _frame;
    private readonly Lifetime? _owner;

    internal ScheduledCall(Scheduler scheduler, double dueAt, double period, Action? action, Action<double>? frame, Lifetime? owner)
    {
        _scheduler = scheduler;
        DueAt = dueAt;
        _period = period;
        _action = action;
        _frame = frame;
        _owner = owner;
        owner?.Own(this);
    }

    internal double DueAt { get; private set; }
    internal long Order { get; set; }

    public bool IsCancelled { get; private set; }

    public void Cancel()
    {
        if (IsCancelled) return;
        IsCancelled = true;
        _owner?.Forget(this);
    }

    public void Dispose() => Cancel();

    internal void Run(double now, double frameTime)
    {
        if (_frame != null)
        {
            // Inline, not through Guard: a closure on every frame for every per-frame call adds up.
            try { _frame(frameTime); }
            catch (Exception error) { Log.Error("Scheduled call failed", error); }
            return;
        }
        if (_period > 0)
        {
            // Catch up on missed periods without running them all at once after a stall.
            DueAt += _period;
            if (DueAt <= now) DueAt = now + _period;
            Order = _scheduler.NextOrder();
        }
        else
        {
            Cancel();
        }
        Guard(_action!);
    }

    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception error) { Log.Error("Scheduled call failed", error); }
    }
}
