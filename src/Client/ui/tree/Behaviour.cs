using Project.Scripts.Core;

namespace Mafia.Ui;

/// <summary>
/// A component attached to a node. While its node is in the tree, the frame loop calls
/// <see cref="Start"/> on the first frame after it was attached and <see cref="Update"/> every frame
/// (hidden nodes included). Destroying the node calls <see cref="OnDestroy"/> and ends <see cref="Lifetime"/>.
/// </summary>
public abstract class Behaviour
{
    private static long _sequence;

    protected Behaviour(Node node)
    {
        Node = node;
        Sequence = Interlocked.Increment(ref _sequence);
        node.Attach(this);
    }

    public Node Node { get; }

    /// <summary>Ends when the node is destroyed; own subscriptions and timers with it.</summary>
    public Lifetime Lifetime { get; } = new();

    public bool IsDestroyed => Node.IsDestroyed;

    /// <summary>Creation order of behaviours in this process.</summary>
    public long Sequence { get; }

    internal bool Started { get; set; }

    /// <summary>First frame after creation.</summary>
    protected virtual void Start() { }

    /// <summary>Every frame, with the frame's real time in seconds.</summary>
    protected virtual void Update(double deltaTime) { }

    /// <summary>The node is being destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Destroys the node this behaviour is attached to.</summary>
    public void DestroyNode() => Node.Destroy();

    internal void RunStart() => Start();

    internal void RunUpdate(double deltaTime) => Update(deltaTime);

    internal void Release()
    {
        try { OnDestroy(); }
        catch (Exception error) { Log.Error($"{GetType().Name}.OnDestroy failed", error); }
        Lifetime.Dispose();
    }
}
