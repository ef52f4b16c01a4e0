/*
 * Checks that a signal bus calls subscribers in order, survives one that throws, drops them with
 * their owner and demands a declaration before firing.
 */
using Project.Scripts.Core;

namespace Client.Tests.Core;

public class SignalBusTests
{
    private sealed record Ping(int Value);

    [Fact]
    public void Subscribers_run_in_subscription_order_and_end_with_their_owner()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<Ping>();
        var seen = new List<string>();
        var first = new Lifetime();
        var second = new Lifetime();
        bus.Subscribe<Ping>(first, p => seen.Add("first " + p.Value));
        // Throws between two good subscribers, so "third 1" proves that one failure neither stops
        // the rest nor reaches Fire's caller.
        bus.Subscribe<Ping>(second, _ => throw new InvalidOperationException());
        bus.Subscribe<Ping>(second, p => seen.Add("third " + p.Value));

        bus.Fire(new Ping(1));
        second.Dispose();
        bus.Fire(new Ping(2));

        // "third 2" is missing because its owner was disposed between the two signals.
        Assert.Equal(new[] { "first 1", "third 1", "first 2" }, seen);
    }

    [Fact]
    public void Firing_an_undeclared_signal_is_refused()
    {
        var bus = new SignalBus();
        Assert.Throws<InvalidOperationException>(() => bus.Fire(new Ping(1)));
    }
}
