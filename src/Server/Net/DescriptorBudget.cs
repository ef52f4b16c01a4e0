namespace Mafia.Server.Net;

/// <summary>
/// How many links each listening service of the stack may hold so that together they stay clear of
/// the process's descriptor limit: a process out of descriptors cannot even open what the runtime
/// needs and aborts, taking every service with it.
/// </summary>
public static class DescriptorBudget
{
    /// <summary>Descriptors kept for the runtime, the database, logs and the listeners themselves.</summary>
    private const int Reserve = 320;

    /// <summary>Shares of what is left: the game server, the voice service, the backend, and one spare.</summary>
    private const int Shares = 4;

    private const int Ceiling = 1000;

    /// <summary>The links one service may hold under this process's limit (at least 16, at most 1000).</summary>
    public static int LinksPerService { get; } = Math.Clamp((SoftLimit() - Reserve) / Shares, 16, Ceiling);

    private static int SoftLimit()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return int.TryParse(soft, out var limit) ? limit : Reserve + Shares * Ceiling;
        }
        catch (IOException)
        {
            return Reserve + Shares * Ceiling;
        }
    }
}
