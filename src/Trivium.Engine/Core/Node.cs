using System.Numerics;

namespace Trivium.Engine.Core;

/// <summary>
/// One element of the scene tree. A node has a name, an active flag, behaviours, children and a
/// rectangle placed by anchors in its parent: <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are
/// fractions of the parent's rectangle (0,0 top-left, 1,1 bottom-right) and <see cref="OffsetMin"/> /
/// <see cref="OffsetMax"/> move the top-left and bottom-right corners in design units.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Behaviour> _behaviours = new();
    private Node[] _childSnapshot = [];
    private Behaviour[] _behaviourSnapshot = [];
    private bool _childrenDirty, _behavioursDirty;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public Node(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public GameLoop? Loop { get; private set; }
    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    // ---- placement -------------------------------------------------------------------------

    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    public Vector2 OffsetMin { get; set; }
    public Vector2 OffsetMax { get; set; }

    /// <summary>Uniform scale about the rectangle's centre, applied to the node and its subtree.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Opacity of the node and its subtree, 0..1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Children are clipped to this node's rectangle when drawn and hit-tested.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Children whose rectangle lies outside the current clip are neither drawn nor laid out in depth.</summary>
    public bool CullChildren { get; set; }

    /// <summary>Tab, Enter and Escape act within the top-most active focus scope.</summary>
    public bool IsFocusScope { get; set; }

    /// <summary>The rectangle in design units as of the last layout pass (scale applied).</summary>
    public RectF Rect { get; internal set; }

    /// <summary>Accumulated scale of this node and its ancestors as of the last layout pass.</summary>
    public float WorldScale { get; internal set; } = 1f;

    /// <summary>Accumulated opacity of this node and its ancestors as of the last layout pass.</summary>
    public float WorldAlpha { get; internal set; } = 1f;

    /// <summary>Size of the rectangle before scaling, as of the last layout pass.</summary>
    public Vector2 LayoutSize { get; internal set; }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public Node Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>
    /// Places a fixed-size rectangle: the point (<paramref name="ax"/>, <paramref name="ay"/>) of the node,
    /// in fractions of its own size, sits at the same fraction of the parent plus (<paramref name="x"/>, <paramref name="y"/>).
    /// Place(0.5f, 0, 0, 40, 200, 60) centres a 200x60 box horizontally, 40 units below the parent's top.
    /// </summary>
    public Node Place(float ax, float ay, float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = new Vector2(ax, ay);
        OffsetMin = new Vector2(x - ax * width, y - ay * height);
        OffsetMax = OffsetMin + new Vector2(width, height);
        return this;
    }

    /// <summary>Places the node at a top-left position inside the parent with a fixed size.</summary>
    public Node SetRect(float x, float y, float width, float height) => Place(0, 0, x, y, width, height);

    /// <summary>A horizontal band: full parent width (minus margins) at a fixed top and height.</summary>
    public Node Band(float top, float height, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, 0);
        AnchorMax = new Vector2(1, 0);
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, top + height);
        return this;
    }

    /// <summary>Size of the node when its anchors are a single point (otherwise the size difference of the offsets).</summary>
    public Vector2 SizeDelta
    {
        get => OffsetMax - OffsetMin;
        set
        {
            // Keep the anchor point fixed: grow around the pivot the anchors imply.
            var pivot = AnchorMin == AnchorMax ? AnchorMin : new Vector2(0, 0);
            var old = OffsetMax - OffsetMin;
            var d = value - old;
            OffsetMin -= d * pivot;
            OffsetMax += d * (Vector2.One - pivot);
        }
    }

    // ---- tree ----------------------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public Node AddChild(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(this);
        return child;
    }

    /// <summary>Creates a named child node.</summary>
    public Node Child(string name) => AddChild(new Node(name));

    public void SetParent(Node? parent, int index = -1)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' was destroyed.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A node cannot become its own descendant.");

        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent._childrenDirty = true;
        }
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
            parent._childrenDirty = true;
        }
        AttachTo(parent?.Loop);
        RefreshActive();
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent._childrenDirty = true;
    }

    /// <summary>Draws this node above its siblings.</summary>
    public void BringToFront() => SetSiblingIndex(int.MaxValue);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("LogInScreen/Email").</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Path of names from the loop's root (exclusive) to this node.</summary>
    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            for (var n = this; n != null && n.Parent != null; n = n.Parent) parts.Push(n.Name);
            return string.Join('/', parts);
        }
    }

    /// <summary>Whether the node is shown and its rectangle meets the viewport.</summary>
    public bool IsVisibleOn(RectF viewport) => _activeInHierarchy && Rect.Intersects(viewport);

    // ---- behaviours ----------------------------------------------------------------------------

    public T Add<T>(T behaviour) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (behaviour.Node != null) throw new InvalidOperationException("The behaviour is already attached.");
        behaviour.Node = this;
        _behaviours.Add(behaviour);
        _behavioursDirty = true;
        if (Loop != null)
        {
            Loop.Awaken(behaviour);
            if (_activeInHierarchy && behaviour.Enabled) Loop.Enable(behaviour);
        }
        return behaviour;
    }

    public T Add<T>() where T : Behaviour, new() => Add(new T());

    public T? Get<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t) return t;
        return null;
    }

    public T? GetInParents<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
            if (n.Get<T>() is { } t) return t;
        return null;
    }

    public IEnumerable<T> GetInChildren<T>(bool includeInactive = true) where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t) yield return t;
        foreach (var c in _children)
        {
            if (!includeInactive && !c._activeSelf) continue;
            foreach (var t in c.GetInChildren<T>(includeInactive)) yield return t;
        }
    }

    /// <summary>Removes the node and its subtree: behaviours get OnDisable and OnDestroy, routines and scheduled calls end.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        _activeSelf = false;
        RefreshActive();
        DestroyTree();
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent._childrenDirty = true;
            Parent = null;
        }
    }

    /// <summary>Destroys every child.</summary>
    public void DestroyChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
    }

    private void DestroyTree()
    {
        foreach (var c in _children.ToArray()) c.DestroyTree();
        foreach (var b in _behaviours.ToArray()) Loop?.DestroyBehaviour(b);
        IsDestroyed = true;
        Loop = null;
    }

    internal void AttachAsRoot(GameLoop loop)
    {
        Loop = loop;
        foreach (var b in _behaviours.ToArray()) loop.Awaken(b);
        RefreshActive();
    }

    private void AttachTo(GameLoop? loop)
    {
        if (Loop == loop) return;
        Loop = loop;
        if (loop != null)
            foreach (var b in _behaviours.ToArray()) loop.Awaken(b);
        foreach (var c in _children.ToArray()) c.AttachTo(loop);
    }

    private void RefreshActive()
    {
        bool parentActive = Parent == null ? Loop != null && Loop.Root == this : Parent._activeInHierarchy;
        bool now = _activeSelf && parentActive && Loop != null;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (Loop != null)
        {
            foreach (var b in _behaviours.ToArray())
            {
                if (!b.Enabled || b.Node != this) continue;
                if (now) Loop.Enable(b);
                else Loop.Disable(b);
            }
        }
        foreach (var c in _children.ToArray()) c.RefreshActive();
    }

    internal Node[] ChildArray
    {
        get
        {
            if (_childrenDirty)
            {
                _childSnapshot = _children.ToArray();
                _childrenDirty = false;
            }
            return _childSnapshot;
        }
    }

    internal Behaviour[] BehaviourArray
    {
        get
        {
            if (_behavioursDirty)
            {
                _behaviourSnapshot = _behaviours.ToArray();
                _behavioursDirty = false;
            }
            return _behaviourSnapshot;
        }
    }

    internal void RemoveBehaviour(Behaviour b)
    {
        if (_behaviours.Remove(b)) _behavioursDirty = true;
    }

    public override string ToString() => $"Node({Path})";
}
