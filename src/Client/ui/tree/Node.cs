using System.Collections;
using System.Numerics;
using Project.Scripts.Core;

namespace Mafia.Ui;

/// <summary>
/// An element of the retained UI tree. Layout works like a rect transform: anchors are fractions
/// of the parent's rectangle, offsets are pixels added to the anchored edges. <see cref="Position"/>,
/// <see cref="Scale"/>, <see cref="Rotation"/> and <see cref="Opacity"/> are for animations.
/// Children draw in list order, later ones on top. Destroying a node destroys its subtree and
/// disposes each node's <see cref="Lifetime"/>, which ends everything the node owned.
/// </summary>
public class Node : IEnumerable<Node>
{
    private readonly List<Node> _children = new();
    private List<Behaviour>? _behaviours;
    private string _name;
    private bool _visible = true;
    private Vector2 _anchorMin, _anchorMax = Vector2.One, _offsetMin, _offsetMax;
    private Vector2 _pivot = new(0.5f, 0.5f), _position, _scale = Vector2.One;
    private float _rotation, _opacity = 1;
    private bool _clipChildren;
    private Rect _bounds;
    private Matrix3x2 _worldTransform = Matrix3x2.Identity;

    public Node(string? name = null) => _name = name ?? GetType().Name;

    public string Name { get => _name; set => Set(ref _name, value); }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;

    /// <summary>The root this node is attached to, or null while it is outside the tree.</summary>
    public UiRoot? Root { get; private protected set; }

    /// <summary>Ends when the node is destroyed.</summary>
    public Lifetime Lifetime { get; } = new();

    public bool IsDestroyed { get; private set; }

    /// <summary>Incremented on every change of this node's own look or layout.</summary>
    public long Version { get; private set; }

    // ---- tree ----

    /// <summary>Appends (or moves) <paramref name="child"/> as the last, topmost child, keeping its local layout.</summary>
    public T Add<T>(T child) where T : Node => Insert(_children.Count, child);

    /// <summary>Inserts (or moves) <paramref name="child"/> at <paramref name="index"/>, keeping its local layout.</summary>
    public T Insert<T>(int index, T child) where T : Node
    {
        ArgumentNullException.ThrowIfNull(child);
        if (IsDestroyed || child.IsDestroyed) throw new InvalidOperationException("Destroyed nodes cannot be linked");
        for (var up = this; up != null; up = up.Parent)
            if (up == child) throw new InvalidOperationException("A node cannot contain itself");
        if (child.Parent == this && _children.IndexOf(child) < index) index--;
        // Moving within one tree keeps the root (and the focus) unchanged.
        if (child.Parent is { } previous)
        {
            previous._children.Remove(child);
            previous.Changed(layout: true);
        }
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.Parent = this;
        child.SetRoot(Root);
        Changed(layout: true);
        return child;
    }

    /// <summary>Takes the node out of its parent without destroying it.</summary>
    public void RemoveFromParent() => Parent?.DetachChild(this);

    /// <summary>Destroys the node and its subtree: behaviours get OnDestroy, lifetimes are disposed, children first.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        // A copy: an OnDestroy may destroy siblings too.
        var children = _children.ToArray();
        for (var i = children.Length - 1; i >= 0; i--) children[i].Destroy();
        if (_behaviours != null)
        {
            foreach (var behaviour in _behaviours) behaviour.Release();
        }
        Lifetime.Dispose();
        Parent?.DetachChild(this);
        OnDestroyed();
    }

    /// <summary>Called last when the node is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    private void DetachChild(Node child)
    {
        if (!_children.Remove(child)) return;
        child.Parent = null;
        child.SetRoot(null);
        Changed(layout: true);
    }

    private void SetRoot(UiRoot? root)
    {
        if (Root == root) return;
        Root?.Detaching(this);
        Root = root;
        foreach (var child in _children) child.SetRoot(root);
    }

    /// <summary>Lets builder code use collection initializers: <c>new Panel { new TextView() }</c>.</summary>
    public IEnumerator<Node> GetEnumerator() => _children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- finding ----

    /// <summary>The first node named <paramref name="name"/> in this subtree (depth-first, this node included).</summary>
    public Node? Find(string name)
    {
        if (_name == name) return this;
        foreach (var child in _children)
        {
            var found = child.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first node of type <typeparamref name="T"/> named <paramref name="name"/> in this subtree.</summary>
    public T? Find<T>(string name) where T : Node
    {
        if (_name == name && this is T self) return self;
        foreach (var child in _children)
        {
            var found = child.Find<T>(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// The child a template must have: like <see cref="Find{T}"/>, but a missing or mistyped name
    /// fails here, naming it, instead of as a null far from the cause.
    /// </summary>
    public T Get<T>(string name) where T : Node =>
        Find<T>(name) ?? throw new InvalidOperationException(
            $"{_name} has no {typeof(T).Name} named \"{name}\"" + (Find(name) is { } other ? $" (it is a {other.GetType().Name})" : ""));

    /// <summary>Every node of type <typeparamref name="T"/> in this subtree, in tree (draw) order.</summary>
    public List<T> FindAll<T>() where T : Node
    {
        var found = new List<T>();
        Walk(node => { if (node is T t) found.Add(t); });
        return found;
    }

    /// <summary>Visits this node and its subtree depth-first, parents before children.</summary>
    public void Walk(Action<Node> visit)
    {
        visit(this);
        for (var i = 0; i < _children.Count; i++) _children[i].Walk(visit);
    }

    // ---- behaviours ----

    public IReadOnlyList<Behaviour> Behaviours => (IReadOnlyList<Behaviour>?)_behaviours ?? Array.Empty<Behaviour>();

    /// <summary>The first attached behaviour of type <typeparamref name="T"/>, if any.</summary>
    public T? GetBehaviour<T>() where T : Behaviour
    {
        if (_behaviours == null) return null;
        foreach (var behaviour in _behaviours)
            if (behaviour is T t) return t;
        return null;
    }

    internal void Attach(Behaviour behaviour)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot attach to a destroyed node");
        (_behaviours ??= new List<Behaviour>()).Add(behaviour);
    }

    // ---- visibility and look ----

    public bool Visible { get => _visible; set => Set(ref _visible, value, layout: true); }
    public void Show() => Visible = true;
    public void Hide() => Visible = false;

    /// <summary>True when this node and all its ancestors are visible and it is attached to a root.</summary>
    public bool IsVisibleInTree
    {
        get
        {
            for (var node = this; node != null; node = node.Parent)
                if (!node._visible) return false;
            return Root != null;
        }
    }

    /// <summary>0..1, multiplied down the tree (see <see cref="EffectiveOpacity"/>).</summary>
    public float Opacity { get => _opacity; set => Set(ref _opacity, Math.Clamp(value, 0, 1)); }

    public float EffectiveOpacity
    {
        get
        {
            var opacity = 1f;
            for (var node = this; node != null; node = node.Parent) opacity *= node._opacity;
            return opacity;
        }
    }

    /// <summary>When set, children are drawn and hit only inside this node's bounds (scroll views).</summary>
    public bool ClipChildren { get => _clipChildren; set => Set(ref _clipChildren, value); }

    /// <summary>Whether the node takes pointer presses (and so hides what lies under it from the pointer).</summary>
    public virtual bool BlocksPointer { get; set; }

    // ---- layout ----

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value, layout: true); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value, layout: true); }
    public Vector2 OffsetMin { get => _offsetMin; set => Set(ref _offsetMin, value, layout: true); }
    public Vector2 OffsetMax { get => _offsetMax; set => Set(ref _offsetMax, value, layout: true); }

    /// <summary>Point (fractions of the bounds) that scale and rotation turn around.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value, layout: true); }

    /// <summary>Pixels added to the laid-out rectangle (moves the subtree).</summary>
    public Vector2 Position { get => _position; set => Set(ref _position, value, layout: true); }

    public Vector2 Scale { get => _scale; set => Set(ref _scale, value, layout: true); }

    /// <summary>Degrees, clockwise on screen, around <see cref="Pivot"/>.</summary>
    public float Rotation { get => _rotation; set => Set(ref _rotation, value, layout: true); }

    /// <summary>Stretches over the whole parent.</summary>
    public Node Fill(float inset = 0) => Anchor(Vector2.Zero, Vector2.One, new Vector2(inset), new Vector2(-inset));

    /// <summary>A fixed rectangle from the parent's top-left corner.</summary>
    public Node SetRect(float x, float y, float width, float height) =>
        Anchor(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(x + width, y + height));

    /// <summary>A fixed size centred in the parent, moved by (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    public Node Center(float width, float height, float dx = 0, float dy = 0) =>
        AnchorAt(new Vector2(0.5f, 0.5f), width, height, dx, dy);

    /// <summary>A fixed size whose centre sits at <paramref name="anchor"/> (fractions of the parent) plus (dx, dy).</summary>
    public Node AnchorAt(Vector2 anchor, float width, float height, float dx = 0, float dy = 0) =>
        Anchor(anchor, anchor, new Vector2(dx - width / 2, dy - height / 2), new Vector2(dx + width / 2, dy + height / 2));

    /// <summary>Full width (less <paramref name="inset"/> on each side), fixed height at the top of the parent (below <paramref name="top"/> pixels).</summary>
    public Node DockTop(float height, float top = 0, float inset = 0) =>
        Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(inset, top), new Vector2(-inset, top + height));

    /// <summary>Full width (less <paramref name="inset"/> on each side), fixed height at the bottom of the parent (above <paramref name="bottom"/> pixels).</summary>
    public Node DockBottom(float height, float bottom = 0, float inset = 0) =>
        Anchor(new Vector2(0, 1), Vector2.One, new Vector2(inset, -bottom - height), new Vector2(-inset, -bottom));

    public Node Anchor(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = offsetMin;
        OffsetMax = offsetMax;
        return this;
    }

    /// <summary>Height of the laid-out rectangle when the anchors do not stretch vertically.</summary>
    public float FixedHeight => _anchorMin.Y == _anchorMax.Y ? _offsetMax.Y - _offsetMin.Y : 0;

    /// <summary>Height this node asks for inside a list at <paramref name="width"/>; by default its fixed height.</summary>
    public virtual float PreferredHeight(float width) => FixedHeight;

    /// <summary>Width this node asks for inside a horizontal list; by default its fixed width.</summary>
    public virtual float PreferredWidth(float height) => _anchorMin.X == _anchorMax.X ? _offsetMax.X - _offsetMin.X : 0;

    /// <summary>Laid-out rectangle in screen pixels (with <see cref="Position"/>, before scale and rotation).</summary>
    public Rect Bounds
    {
        get
        {
            Root?.Layout();
            return _bounds;
        }
    }

    /// <summary>Maps points of <see cref="Bounds"/> to the screen: this node's and its ancestors' scale and rotation.</summary>
    public Matrix3x2 WorldTransform
    {
        get
        {
            Root?.Layout();
            return _worldTransform;
        }
    }

    /// <summary>The rectangle for a child from its anchors and offsets inside <paramref name="area"/>.</summary>
    protected static Rect AnchoredRect(Node child, Rect area)
    {
        var left = area.X + area.Width * child._anchorMin.X + child._offsetMin.X;
        var top = area.Y + area.Height * child._anchorMin.Y + child._offsetMin.Y;
        var right = area.X + area.Width * child._anchorMax.X + child._offsetMax.X;
        var bottom = area.Y + area.Height * child._anchorMax.Y + child._offsetMax.Y;
        return Rect.FromEdges(left, top, Math.Max(left, right), Math.Max(top, bottom));
    }

    internal void LayoutAt(Rect rect, Matrix3x2 parentTransform)
    {
        var placed = new Rect(rect.X + _position.X, rect.Y + _position.Y, rect.Width, rect.Height);
        var transform = parentTransform;
        if (_scale != Vector2.One || _rotation != 0)
        {
            var pivot = new Vector2(placed.X + placed.Width * _pivot.X, placed.Y + placed.Height * _pivot.Y);
            transform = Matrix3x2.CreateScale(_scale, pivot)
                * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180, pivot)
                * parentTransform;
        }
        if (placed != _bounds || transform != _worldTransform) Version++;
        _bounds = placed;
        _worldTransform = transform;
        ArrangeChildren(placed);
    }

    /// <summary>Lays the children out inside this node's <paramref name="bounds"/>; lists override it.</summary>
    protected virtual void ArrangeChildren(Rect bounds)
    {
        foreach (var child in _children) child.LayoutAt(AnchoredRect(child, bounds), _worldTransform);
    }

    /// <summary>Places one child at <paramref name="rect"/> (for overrides of <see cref="ArrangeChildren"/>).</summary>
    protected void Place(Node child, Rect rect) => child.LayoutAt(rect, _worldTransform);

    // ---- pointer ----

    /// <summary>The topmost visible node under <paramref name="point"/> that blocks the pointer.</summary>
    internal Node? HitTest(Vector2 point)
    {
        if (!_visible) return null;
        var inside = Contains(point);
        if (_clipChildren && !inside) return null;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(point);
            if (hit != null) return hit;
        }
        return inside && BlocksPointer ? this : null;
    }

    /// <summary>Whether a screen point lies on this node, taking scale and rotation into account.</summary>
    public bool Contains(Vector2 point)
    {
        var transform = WorldTransform;
        if (transform.IsIdentity) return _bounds.Contains(point);
        return Matrix3x2.Invert(transform, out var inverse) && _bounds.Contains(Vector2.Transform(point, inverse));
    }

    /// <summary>A pointer went down on this node.</summary>
    protected virtual void OnPointerDown(Vector2 point) { }

    /// <summary>The pointer that went down on this node came up on it: a click.</summary>
    protected virtual void OnPointerClick(Vector2 point) { }

    internal void PointerDown(Vector2 point) => OnPointerDown(point);

    internal void PointerClick(Vector2 point) => OnPointerClick(point);

    // ---- change tracking ----

    /// <summary>Sets a field and records the change for renderers (and layout when it moves things).</summary>
    protected void Set<T>(ref T field, T value, bool layout = false)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed(layout);
    }

    /// <summary>Records a change of this node's look (and layout).</summary>
    protected void Changed(bool layout = false)
    {
        Version++;
        Root?.NodeChanged(layout);
    }

    public override string ToString() => $"{GetType().Name} \"{_name}\"";
}
