using System.Collections.Concurrent;

namespace Trivium.Engine.Core;

/// <summary>
/// Work posted from other threads (socket receive loops, HTTP completions, platform callbacks),
/// run on the loop's thread at the start of the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _loopThread = Environment.CurrentManagedThreadId;

    /// <summary>Whether the caller is on the loop's thread (the one that made the loop, then the one of the latest frame).</summary>
    public bool IsLoopThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _loopThread);

    /// <summary>Runs <paramref name="work"/> at once when called on the loop's thread; posts it otherwise.</summary>
    public void RunOrPost(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (IsLoopThread) work();
        else Post(work);
    }

    internal void ClaimLoopThread() => Volatile.Write(ref _loopThread, Environment.CurrentManagedThreadId);

    public void Post(Action work) => _queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    public bool IsEmpty => _queue.IsEmpty;

    /// <summary>
    /// Runs everything posted so far (the loop does at the start of each frame; a host at shutdown) and
    /// returns how many were run. Work posted while draining waits for the next run.
    /// </summary>
    public int Drain(Action<Exception> onError)
    {
        int count = _queue.Count, ran = 0;
        for (int i = 0; i < count && _queue.TryDequeue(out var work); i++)
        {
            ran++;
            try { work(); }
            catch (Exception e) { onError(e); }
        }
        return ran;
    }
}
