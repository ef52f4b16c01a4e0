using System.Runtime.CompilerServices;

namespace Mafia.Server.Tests;

internal static class ThreadPoolSetup
{
    /// <summary>
    /// The stores answer synchronously, and many tests run at once on two engines, each holding threads while
    /// its requests wait for the database's write lock: with few threads at hand the pool grows by one or two a
    /// second and unrelated tests wait for a thread until they time out.
    /// </summary>
    [ModuleInitializer]
    internal static void Initialize()
    {
        ThreadPool.GetMinThreads(out var workers, out var completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 256), completions);
    }
}
