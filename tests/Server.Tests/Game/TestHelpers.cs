namespace Mafia.Server.Tests.Game;

/// <summary>Polling instead of fixed sleeps: the server answers on its own threads.</summary>
public static class TestHelpers
{
    public static async Task Eventually(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.True(condition());
    }
}
