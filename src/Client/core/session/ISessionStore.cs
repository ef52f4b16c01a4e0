namespace Project.Scripts.Core;

/// <summary>A stored session: the account it proves and its secret.</summary>
public readonly record struct StoredSession(int Account, string Token);

/// <summary>Where the device keeps its session between runs.</summary>
public interface ISessionStore
{
    StoredSession? Load();

    void Save(StoredSession session);

    void Clear();
}

/// <summary>A session kept only for the life of the process (headless runs, tests).</summary>
public sealed class MemorySessionStore : ISessionStore
{
    private StoredSession? _session;

    public StoredSession? Load() => _session;

    public void Save(StoredSession session) => _session = session;

    public void Clear() => _session = null;
}
