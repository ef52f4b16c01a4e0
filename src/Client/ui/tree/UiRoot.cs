using System.Numerics;
using Project.Scripts.Core;

namespace Mafia.Ui;

/// <summary>
/// The top of a UI tree: the window-sized rectangle everything is laid out in, the services that
/// widgets need from the platform (text measuring, caret moves, clipboard) and the focus.
/// A renderer reads the tree from here; <see cref="TreeVersion"/> tells it whether anything changed.
/// </summary>
public sealed class UiRoot : Node
{
    private readonly List<Behaviour> _running = new();
    private readonly Action<Node> _collectBehaviours;
    private bool _layoutDirty = true;

    public UiRoot(float width, float height) : base("Root")
    {
        Root = this;
        _collectBehaviours = node => _running.AddRange(node.Behaviours);
        Size = new Vector2(width, height);
    }

    public Vector2 Size { get; private set; }

    /// <summary>Incremented on every change anywhere in the tree.</summary>
    public long TreeVersion { get; private set; }

    /// <summary>The desktop registers its shaping measurer; headless runs use an approximation.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _textMeasurer;
        set
        {
            _textMeasurer = value;
            Changed(layout: true);
        }
    }

    private ITextMeasurer _textMeasurer = ApproximateTextMeasurer.Instance;

    /// <summary>Maps caret moves and pointer positions to text positions (the desktop uses its bidi engine).</summary>
    public ICaretNavigator CaretNavigator { get; set; } = LogicalCaretNavigator.Instance;

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The input field that receives typed text, if any.</summary>
    public InputField? Focused { get; private set; }

    public void Resize(float width, float height)
    {
        var size = new Vector2(width, height);
        if (size == Size) return;
        Size = size;
        Changed(layout: true);
    }

    /// <summary>Moves the focus; the field that loses it reports its finished edit.</summary>
    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var previous = Focused;
        Focused = field;
        previous?.FocusChanged(false);
        field?.FocusChanged(true);
    }

    /// <summary>Brings every node's bounds up to date (cheap when nothing moved).</summary>
    public void Layout()
    {
        if (!_layoutDirty) return;
        _layoutDirty = false;
        LayoutAt(new Rect(0, 0, Size.X, Size.Y), Matrix3x2.Identity);
    }

    /// <summary>The topmost visible node under the point that takes the pointer.</summary>
    public Node? NodeAt(Vector2 point)
    {
        Layout();
        return HitTest(point);
    }

    /// <summary>
    /// Start of the behaviours attached since the last frame. The frame loop runs it before the
    /// frame's queued work, so what a new screen registers on start is there for that work.
    /// </summary>
    public void StartBehaviours()
    {
        _running.Clear();
        Walk(_collectBehaviours);
        StartCollected();
        _running.Clear();
    }

    /// <summary>
    /// One frame of behaviours: Start of those attached since the last frame, then Update of all.
    /// Behaviours attached during this frame begin on the next one; a failing one is logged.
    /// </summary>
    public void RunBehaviours(double deltaTime)
    {
        _running.Clear();
        Walk(_collectBehaviours);
        StartCollected();
        foreach (var behaviour in _running)
        {
            if (!behaviour.Started || behaviour.IsDestroyed || behaviour.Node.Root != this) continue;
            // Called here, not through a delegate: a closure for every behaviour on every frame was most of a frame's garbage.
            try { behaviour.RunUpdate(deltaTime); }
            catch (Exception error) { Failed(behaviour, error); }
        }
        _running.Clear();
    }

    private void StartCollected()
    {
        foreach (var behaviour in _running)
        {
            if (behaviour.Started || behaviour.IsDestroyed || behaviour.Node.Root != this) continue;
            behaviour.Started = true;
            try { behaviour.RunStart(); }
            catch (Exception error) { Failed(behaviour, error); }
        }
    }

    private static void Failed(Behaviour behaviour, Exception error) => Log.Error($"{behaviour.GetType().Name} failed", error);

    internal void NodeChanged(bool layout)
    {
        TreeVersion++;
        if (layout) _layoutDirty = true;
    }

    internal void Detaching(Node node)
    {
        if (Focused != null && IsInside(Focused, node)) Focus(null);
    }

    private static bool IsInside(Node node, Node ancestor)
    {
        for (var up = node; up != null; up = up.Parent)
            if (up == ancestor) return true;
        return false;
    }
}
