using System.Collections.Concurrent;
using Trivium.Engine.Platform;

namespace Trivium.Engine.Core;

/// <summary>
/// Everything that is "the one" in a running game: its single-instance managers and its services. Each
/// <see cref="GameLoop"/> owns one, so two games in one process (two windows, two test clients, tests
/// running side by side) never see each other's managers.
/// <para>
/// Code reaches the context of the game it runs for through <see cref="Current"/>, an async-local
/// value: the loop makes its context current while it runs a frame (posted work, input, updates,
/// routines, scheduled calls, layout) and while it wakes, enables, disables or destroys a behaviour; a
/// task started from that code (an HTTP send, a socket's receive loop, a timer) carries the context with
/// it. Outside those, <see cref="Enter"/> makes it current for a block and <see cref="MakeCurrent"/>
/// for the rest of the calling flow (a host or a test that drives one game).
/// </para>
/// </summary>
public sealed class GameContext
{
    private static readonly AsyncLocal<GameContext?> CurrentContext = new();

    private readonly ConcurrentDictionary<Type, object> _instances = new();

    public GameContext(ServiceRegistry? services = null) => Services = services ?? new ServiceRegistry();

    /// <summary>The context of the game the calling code runs for, or null outside any game.</summary>
    public static GameContext? Current => CurrentContext.Value;

    /// <summary>The registered instance of <typeparamref name="T"/> in the current game, or null.</summary>
    public static T? Instance<T>() where T : class => CurrentContext.Value?.Find<T>();

    /// <summary>The game's services (platform services, configuration, storage), keyed by type.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>Makes <paramref name="instance"/> the game's single instance of <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Register<T>(T instance) where T : class =>
        _instances[typeof(T)] = instance ?? throw new ArgumentNullException(nameof(instance));

    /// <summary>
    /// Forgets the single instance of <typeparamref name="T"/> if it is still <paramref name="instance"/>
    /// (a newer one registered since stays). True when it was removed.
    /// </summary>
    public bool Unregister<T>(T instance) where T : class =>
        _instances.TryRemove(new KeyValuePair<Type, object>(typeof(T), instance));

    /// <summary>The game's single instance of <typeparamref name="T"/>, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class => (T)_instances.GetOrAdd(typeof(T), _ => create());

    /// <summary>The game's single instance of <typeparamref name="T"/>, or null when none is registered.</summary>
    public T? Find<T>() where T : class => _instances.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>True when the calling code runs for this game.</summary>
    public bool IsCurrent => ReferenceEquals(CurrentContext.Value, this);

    /// <summary>Makes this context current until the returned scope is disposed; the earlier one is current again after.</summary>
    public Scope Enter()
    {
        var previous = CurrentContext.Value;
        if (ReferenceEquals(previous, this)) return default;
        CurrentContext.Value = this;
        return new Scope(previous, this);
    }

    /// <summary>
    /// Makes this context current for the rest of the calling flow (the calling method and what it
    /// calls and awaits afterwards; an async method's caller keeps its own). For code that drives one
    /// game from outside its frames.
    /// </summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(CurrentContext.Value, this)) CurrentContext.Value = this;
    }

    /// <summary>Restores the context that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly GameContext? _previous;
        private readonly GameContext? _entered;

        internal Scope(GameContext? previous, GameContext entered)
        {
            _previous = previous;
            _entered = entered;
        }

        public void Dispose()
        {
            if (_entered != null) CurrentContext.Value = _previous;
        }
    }
}
