namespace Project.Scripts.Core;

/// <summary>
/// Loads one screen at a time. Loading destroys the current screen first, with everything it made,
/// then runs the new screen's installers in list order and initialises its bound objects; its
/// behaviours start on the next frame. A load asked for during a frame happens at that frame's end.
/// </summary>
public sealed class ScreenManager
{
    private readonly App _app;
    private readonly IReadOnlyList<ScreenDefinition> _screens;
    private (ScreenDefinition Screen, StartValues Values)? _pending;

    internal ScreenManager(App app, IEnumerable<ScreenDefinition> screens)
    {
        _app = app;
        _screens = screens.ToList();
    }

    public ScreenContext? Current { get; private set; }

    /// <summary>After a screen was composed and initialised.</summary>
    public event Action<ScreenContext>? Loaded;

    /// <summary>Loads the screen called <paramref name="name"/> (its name or an alias) with start-up values.</summary>
    public void Load(string name, StartValues? values = null)
    {
        var screen = _screens.FirstOrDefault(s => s.Answers(name))
            ?? throw new ArgumentException($"No screen named {name}", nameof(name));
        _pending = (screen, values ?? StartValues.None);
        if (!_app.IsInFrame) ApplyPending();
    }

    internal void ApplyPending()
    {
        if (_pending is not { } pending) return;
        _pending = null;
        Unload();
        Log.Info($"Loading screen {pending.Screen.Name}");
        var context = new ScreenContext(_app, pending.Screen.Name, pending.Values);
        Current = context;
        foreach (var installer in pending.Screen.Installers())
        {
            try { installer.Install(context); }
            catch (Exception error) { Log.Error($"{installer.GetType().FullName} failed", error); }
        }
        foreach (var instance in context.Services.Instances)
        {
            if (instance is not IInitializable initializable) continue;
            try { initializable.Initialize(); }
            catch (Exception error) { Log.Error($"{instance.GetType().FullName}.Initialize failed", error); }
        }
        Loaded?.Invoke(context);
    }

    internal void Unload()
    {
        Current?.Dispose();
        Current = null;
    }
}
