using System.Collections.Concurrent;
using Project.Scripts.Core;

namespace Mafia.Server.Backend.SignIn;

/// <summary>
/// The SMS gateway of this machine: writes each code to the server log, where the person at the
/// machine reads it, and keeps the last code per number for in-process callers (tests, local mode).
/// </summary>
public sealed class DevelopmentSmsSink : ISmsSender
{
    private readonly ConcurrentDictionary<string, int> _lastCodes = new();

    public void Send(string number, int code)
    {
        _lastCodes[number] = code;
        Log.Info($"SMS to {number}: sign-in code {code}");
    }

    /// <summary>The last code sent to the number, if any.</summary>
    public int? LastCode(string number) => _lastCodes.TryGetValue(number, out var code) ? code : null;
}
