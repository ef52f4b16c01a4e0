using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>
/// What a screen's installers and objects share: the screen's nodes, its lifetime, the application
/// objects, the screen's single instances and factories, and the values it was loaded with.
/// Everything here ends when another screen loads.
/// </summary>
public sealed class ScreenContext : IDisposable
{
    internal ScreenContext(App app, string name, StartValues startValues)
    {
        App = app;
        Name = name;
        StartValues = startValues;
        Services = new Registry(app.Services);
        Root = app.Ui.Add(new Node(name));
        Root.Fill();
        Content = Root.Add(new Node("content"));
        Content.Fill();
        Hud = Root.Add(new Node("hud"));
        Hud.Fill();
        Overlay = Root.Add(new Node("overlay"));
        Overlay.Fill();
    }

    public App App { get; }
    public string Name { get; }
    public StartValues StartValues { get; }

    /// <summary>The screen's node; destroyed when the screen unloads.</summary>
    public Node Root { get; }

    /// <summary>Pages and panels of the screen.</summary>
    public Node Content { get; }

    /// <summary>The screen's "hud" container: dialogs go here, over the content.</summary>
    public Node Hud { get; }

    /// <summary>Above dialogs: the splash.</summary>
    public Node Overlay { get; }

    /// <summary>Ends with the screen: owner of screen-wide registrations, subscriptions and timers.</summary>
    public Lifetime Lifetime => Root.Lifetime;

    /// <summary>The screen's single instances and factories; falls back to the application's.</summary>
    public Registry Services { get; }

    public SignalBus Signals => App.Signals;
    public Scheduler Scheduler => App.Scheduler;

    public T Bind<T>(T instance) where T : class
    {
        Services.Bind(instance);
        if (instance is IDisposable disposable) Lifetime.Own(disposable);
        return instance;
    }

    public T Get<T>() where T : class => Services.Get<T>();

    public bool TryGet<T>(out T instance) where T : class => Services.TryGet(out instance);

    public void Dispose() => Root.Destroy();
}
