using System.Collections.Concurrent;

namespace Trivium.Engine.Core;

/// <summary>
/// Work posted from other threads (socket receive loops, HTTP completions, platform callbacks),
/// run on the loop's thread at the start of the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    public bool IsEmpty => _queue.IsEmpty;

    /// <summary>Runs everything posted so far. Work posted while draining waits for the next frame.</summary>
    internal void Drain(Action<Exception> onError)
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { onError(e); }
        }
    }
}
