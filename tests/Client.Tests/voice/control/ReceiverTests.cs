/*
 * Checks that a registration tied to a Lifetime goes when that lifetime ends, using a bare
 * Receiver fed with JSON text and no connection.
 */
using System.Text.Json;
using Murmex.Scripts.Network;
using Project.Scripts.Core;

namespace Client.Tests.Voice;

/// <summary>Registrations of the control channel as their owners come and go.</summary>
public sealed class ReceiverTests
{
    [Fact]
    public void Ending_an_owner_removes_its_own_registration_and_keeps_the_order_of_the_rest()
    {
        var receiver = new Receiver();
        var calls = new List<string>();
        // One delegate is registered twice under different owners, so the delegate alone cannot
        // tell which entry to remove.
        Action<JsonElement> shared = _ => calls.Add("shared");
        var first = new Lifetime();
        var second = new Lifetime();
        receiver.Register("x", shared, first);
        receiver.Register("x", _ => calls.Add("middle"));
        receiver.Register("x", shared, second);

        second.Dispose();
        receiver.ReceiveData("""{"route":"x","data":1}""");
        first.Dispose();
        receiver.ReceiveData("""{"route":"x","data":2}""");

        // Ending the second owner removes the last entry, leaving "shared", "middle"; removing the
        // first match instead would give "middle", "shared". After the first owner ends, only
        // "middle" is left.
        Assert.Equal(new[] { "shared", "middle", "middle" }, calls);
    }
}
