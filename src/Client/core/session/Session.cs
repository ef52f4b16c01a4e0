namespace Project.Scripts.Core;

/// <summary>
/// The proof of the signed-in account: the secret the code check handed out, sent to every service that
/// asks for it. A service that refuses it ends it: the stored session is dropped and <see cref="Refused"/>
/// is raised once, until a new sign-in starts a new session. Main thread only.
/// </summary>
public sealed class Session
{
    private readonly ISessionStore _store;
    private StoredSession? _current;
    private bool _refused;

    public Session(ISessionStore store)
    {
        _store = store;
        _current = store.Load();
    }

    /// <summary>The secret to send; null when this device has none (signed in before sessions existed, or signed out).</summary>
    public string? Token => _current?.Token;

    /// <summary>Raised once when a service refuses the session.</summary>
    public event Action? Refused;

    /// <summary>Raised when a new session starts (a sign-in), so open links can prove it.</summary>
    public event Action? Started;

    private bool _untold;

    public void Start(int account, string token)
    {
        _current = new StoredSession(account, token);
        _store.Save(_current.Value);
        _refused = false;
        Started?.Invoke();
    }

    /// <summary>Drops the session (signing out).</summary>
    public void Forget()
    {
        _current = null;
        _store.Clear();
    }

    /// <summary>A service answered that this device does not prove its account.</summary>
    public void Refuse()
    {
        Forget();
        if (_refused) return;
        _refused = true;
        _untold = true;
        Refused?.Invoke();
    }

    /// <summary>True once after a refusal: the sign-in says why it opened.</summary>
    public bool TakeRefusal()
    {
        var untold = _untold;
        _untold = false;
        return untold;
    }
}
