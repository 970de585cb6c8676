using Trivium.Engine.Core;

namespace Trivium.Game.Platform;

/// <summary>
/// Platform services may answer on any thread. These wrap a behaviour's handler so the answer runs on
/// the loop's main thread (at once when given there, otherwise at the start of the next frame), and
/// only while the behaviour still exists.
/// </summary>
public static class MainThreadCallbacks
{
    public static Action OnMain(this Behaviour owner, Action handler)
    {
        var loop = Loop(owner, handler);
        return () => loop.MainThread.RunOrPost(() =>
        {
            if (!owner.IsDestroyed) handler();
        });
    }

    public static Action<T> OnMain<T>(this Behaviour owner, Action<T> handler)
    {
        var loop = Loop(owner, handler);
        return value => loop.MainThread.RunOrPost(() =>
        {
            if (!owner.IsDestroyed) handler(value);
        });
    }

    public static Action<T1, T2> OnMain<T1, T2>(this Behaviour owner, Action<T1, T2> handler)
    {
        var loop = Loop(owner, handler);
        return (a, b) => loop.MainThread.RunOrPost(() =>
        {
            if (!owner.IsDestroyed) handler(a, b);
        });
    }

    private static GameLoop Loop(Behaviour owner, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        return owner.Loop;
    }
}
