using Trivium.Engine.Core;

namespace Trivium.Game.App;

public sealed partial class UIManager
{
    private readonly Dictionary<Type, object> _views = new();

    /// <summary>
    /// The screen of this game that implements <typeparamref name="T"/> (a view contract declared by the
    /// folder that calls it, such as the answer views of the API client), or null when none does. Code
    /// outside the screen folders reaches a screen only this way, so it never names a screen's class.
    /// A screen not built yet that implements it is built first, so an answer for it is not lost.
    /// </summary>
    public T? View<T>() where T : class => View<T>(build: true);

    /// <summary>
    /// The screen implementing <typeparamref name="T"/> when it is built already, or null: for per-frame
    /// checks that have nothing to do on a screen not made yet.
    /// </summary>
    public T? BuiltView<T>() where T : class => View<T>(build: false);

    private T? View<T>(bool build) where T : class
    {
        if (_views.TryGetValue(typeof(T), out var cached))
        {
            if (cached is not Behaviour { Node.IsDestroyed: true }) return (T)cached;
            _views.Remove(typeof(T));
        }
        var root = Node?.Loop?.Root;
        if (root == null) return null;
        if (Screens != null)
        {
            if (!build && Screens.Unbuilt<T>()) return null;
            Screens.BuildFor<T>();
        }
        foreach (var view in root.GetInChildren<T>(includeInactive: true))
        {
            _views[typeof(T)] = view;
            return view;
        }
        return null;
    }
}
