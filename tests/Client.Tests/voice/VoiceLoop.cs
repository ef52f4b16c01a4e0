using Project.Scripts.Core;

namespace Client.Tests.Voice;

/// <summary>The voice stack's main thread in a test: a manual clock, its scheduler and the voice dispatcher.</summary>
internal sealed class VoiceLoop
{
    public ManualClock Clock { get; } = new();
    public Scheduler Scheduler { get; }
    public ThreadManager ThreadManager { get; } = new("voice");

    public VoiceLoop() => Scheduler = new Scheduler(Clock);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after a few seconds.</summary>
    public void Until(Func<bool> condition, string what, double timeoutSeconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            Frame();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) Assert.Fail("Timed out waiting for " + what);
            Thread.Sleep(2);
        }
    }

    public void Frame()
    {
        ThreadManager.UpdateMain();
        Scheduler.Update();
    }

    /// <summary>Moves the clock by whole seconds and runs what became due.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(seconds);
        Frame();
    }
}
