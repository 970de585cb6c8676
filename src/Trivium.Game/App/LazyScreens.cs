using Trivium.Engine.Core;

namespace Trivium.Game.App;

/// <summary>
/// The screens of the scene, each built the first time something asks for it: the start builds only the
/// screen it shows (and what that screen stands on), so the first frame waits for nothing else. A screen
/// is registered with its builder and the view classes the builder makes, in the order the screens stand
/// under their parent; whenever it is built, its nodes take their place in that order, so drawing, update
/// and hit-testing order are those of a scene built whole. A view contract (an interface a screen's view
/// implements) reaches the screen that implements it through <see cref="Find{T}"/>, building it, so an
/// answer for a screen not shown yet still lands in it.
/// </summary>
public sealed class LazyScreens
{
    private sealed class Entry(int order, Node parent, Type[] views, Func<object[]> build)
    {
        public readonly int Order = order;
        public readonly Node Parent = parent;
        public readonly Type[] Views = views;
        public readonly Func<object[]> Build = build;
        public readonly List<Node> Nodes = new();
        public object[] Made = [];
        public bool Built;
        public bool Building;
    }

    private readonly List<Entry> _entries = new();
    private readonly Dictionary<Type, Entry> _byView = new();

    /// <summary>Number of registered screens built so far.</summary>
    public int BuiltCount { get; private set; }

    /// <summary>Raised after a screen was built, with its views.</summary>
    public event Action<IReadOnlyList<object>>? Built;

    /// <summary>
    /// Registers a builder under <paramref name="parent"/>. It is called at most once, and returns one object
    /// for each of <paramref name="views"/>, in that order; the nodes it adds to <paramref name="parent"/>
    /// belong to this screen.
    /// </summary>
    public void Register(Node parent, Func<object[]> build, params Type[] views)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(build);
        if (views.Length == 0) throw new ArgumentException("A screen makes at least one view.", nameof(views));
        var entry = new Entry(_entries.Count, parent, views, build);
        foreach (var v in views)
            if (!_byView.TryAdd(v, entry)) throw new ArgumentException($"{v.Name} is registered twice.", nameof(views));
        _entries.Add(entry);
    }

    /// <summary>The view of class <typeparamref name="T"/>, built now when it was not yet.</summary>
    /// <exception cref="InvalidOperationException">No registered screen makes a <typeparamref name="T"/>.</exception>
    public T Get<T>() where T : class
    {
        if (!_byView.TryGetValue(typeof(T), out var entry)) throw new InvalidOperationException($"No screen makes a {typeof(T).Name}.");
        Ensure(entry);
        return (T)entry.Made[Array.IndexOf(entry.Views, typeof(T))];
    }

    /// <summary>The view of class <typeparamref name="T"/> when its screen is built; null otherwise (nothing is built).</summary>
    public T? IfBuilt<T>() where T : class =>
        _byView.TryGetValue(typeof(T), out var entry) && entry.Built ? (T)entry.Made[Array.IndexOf(entry.Views, typeof(T))] : null;

    /// <summary>
    /// Builds every screen not built yet that makes a view assignable to <typeparamref name="T"/> (a view
    /// contract), so a search of the scene finds it; true when there was one.
    /// </summary>
    public bool BuildFor<T>() where T : class
    {
        bool any = false;
        foreach (var e in _entries)
        {
            if (!Makes(e, typeof(T))) continue;
            any = true;
            Ensure(e);
        }
        return any;
    }

    /// <summary>Whether a screen not built yet makes a view assignable to <typeparamref name="T"/>.</summary>
    public bool Unbuilt<T>() where T : class
    {
        foreach (var e in _entries)
            if (!e.Built && Makes(e, typeof(T))) return true;
        return false;
    }

    /// <summary>The views of every screen built so far, in scene order.</summary>
    public IEnumerable<object> BuiltViews()
    {
        foreach (var e in _entries)
            if (e.Built)
                foreach (var v in e.Made) yield return v;
    }

    /// <summary>Builds the first screen, in scene order, that is not built yet; false when all are.</summary>
    public bool BuildNext()
    {
        foreach (var e in _entries)
        {
            if (e.Built || e.Building) continue;
            Ensure(e);
            return true;
        }
        return false;
    }

    /// <summary>Builds every screen not built yet.</summary>
    public void BuildAll()
    {
        while (BuildNext()) { }
    }

    /// <summary>Whether a screen makes a view assignable to <paramref name="contract"/> (no allocation: asked every frame).</summary>
    private static bool Makes(Entry entry, Type contract)
    {
        foreach (var v in entry.Views)
            if (contract.IsAssignableFrom(v)) return true;
        return false;
    }

    private void Ensure(Entry entry)
    {
        if (entry.Built) return;
        if (entry.Building) throw new InvalidOperationException($"{entry.Views[0].Name} is asked for while it is being built.");
        if (entry.Parent.IsDestroyed) throw new InvalidOperationException($"{entry.Views[0].Name} cannot be built: its scene is gone.");
        entry.Building = true;
        var before = new HashSet<Node>(entry.Parent.Children);
        object[] made;
        try
        {
            made = entry.Build();
        }
        finally
        {
            entry.Building = false;
        }
        if (made.Length != entry.Views.Length)
            throw new InvalidOperationException($"The builder of {entry.Views[0].Name} made {made.Length} views, not {entry.Views.Length}.");
        for (int i = 0; i < made.Length; i++)
            if (!entry.Views[i].IsInstanceOfType(made[i]))
                throw new InvalidOperationException($"The builder of {entry.Views[0].Name} made a {made[i]?.GetType().Name ?? "null"} for {entry.Views[i].Name}.");
        entry.Made = made;
        // The nodes this builder added to the parent; a screen it asked for while building (built then) keeps its own.
        foreach (var child in entry.Parent.Children)
            if (!before.Contains(child) && !OwnedByAnother(child, entry)) entry.Nodes.Add(child);
        Place(entry);
        entry.Built = true;
        BuiltCount++;
        Built?.Invoke(made);
    }

    private bool OwnedByAnother(Node node, Entry entry)
    {
        foreach (var e in _entries)
            if (e != entry && e.Parent == entry.Parent && e.Nodes.Contains(node)) return true;
        return false;
    }

    /// <summary>Moves a screen's nodes in front of the nodes of the first built screen registered after it under the same parent.</summary>
    private void Place(Entry entry)
    {
        Node? next = null;
        for (int i = entry.Order + 1; i < _entries.Count && next == null; i++)
        {
            var e = _entries[i];
            if (e.Parent == entry.Parent && e.Built && e.Nodes.Count > 0) next = e.Nodes[0];
        }
        if (next == null) return;
        foreach (var node in entry.Nodes) node.SetSiblingIndex(next.SiblingIndex);
    }
}
