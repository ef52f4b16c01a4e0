using Mafia.Ui;
using Project.Scripts.Core;

namespace Mafia.Testing;

/// <summary>The behaviours on a headless client's tree that are not destroyed: the dialogs and panels it shows now.</summary>
public static class OpenDialogs
{
    /// <summary>The first open <typeparamref name="T"/> in tree order, or null.</summary>
    public static T? FindOpen<T>(this HeadlessApp host) where T : Behaviour
    {
        T? found = null;
        host.App.Ui.Walk(node => found ??= node.IsDestroyed ? null : node.GetBehaviour<T>());
        return found;
    }

    /// <summary>Every open <typeparamref name="T"/> in tree order.</summary>
    public static List<T> AllOpen<T>(this HeadlessApp host) where T : Behaviour
    {
        var found = new List<T>();
        host.App.Ui.Walk(node =>
        {
            if (!node.IsDestroyed && node.GetBehaviour<T>() is { } behaviour) found.Add(behaviour);
        });
        return found;
    }
}
