using System.Threading.Channels;

namespace Trivium.Server.Limits;

/// <summary>The queue of slow work is full, or the work waited too long: the request is answered "try again".</summary>
public sealed class ServerBusyException() : Exception("The server is busy. Try again in a moment");

/// <summary>
/// Runs slow CPU work (password hashing, picture decoding) on a fixed number of threads of its own,
/// so it never takes the thread pool's threads from the requests and match relays that need them.
/// Work waits in a bounded queue; work that finds the queue full, or waits longer than the deadline,
/// fails with <see cref="ServerBusyException"/> without running. The threads start with the first work:
/// a server that never hashes a password or decodes a picture holds none of them.
/// </summary>
public sealed class WorkQueue : IDisposable
{
    private readonly Channel<Item> _queue;
    private readonly TimeSpan _wait;
    private readonly TimeProvider _time;
    private readonly Thread[] _threads;
    private int _started;

    private sealed record Item(Action Work, long QueuedAt, CancellationToken Ct, TaskCompletionSource Done);

    public WorkQueue(string name, int workers, int capacity, TimeSpan wait, TimeProvider? time = null)
    {
        _wait = wait;
        // Deadlines are measured on the real clock: a test's manual clock does not make work wait.
        _time = time ?? TimeProvider.System;
        _queue = Channel.CreateBounded<Item>(new BoundedChannelOptions(Math.Max(1, capacity))
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleWriter = false,
            SingleReader = false,
        });
        _threads = Enumerable.Range(0, Math.Max(1, workers)).Select(i => new Thread(Run)
        {
            IsBackground = true,
            Name = $"{name} {i + 1}",
        }).ToArray();
    }

    public int Workers => _threads.Length;

    /// <summary>Whether the threads have been started (by the first work queued).</summary>
    internal bool Started => Volatile.Read(ref _started) == 1;

    public async Task<T> RunAsync<T>(Func<T> work, CancellationToken ct)
    {
        T result = default!;
        await RunAsync(() => { result = work(); }, ct);
        return result;
    }

    public Task RunAsync(Action work, CancellationToken ct)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new Item(work, _time.GetTimestamp(), ct, done)))
            throw new ServerBusyException();
        if (Interlocked.Exchange(ref _started, 1) == 0)
            foreach (var t in _threads) t.Start();
        return done.Task;
    }

    private void Run()
    {
        var reader = _queue.Reader;
        while (true)
        {
            Item item;
            try
            {
                if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult()) return;
                if (!reader.TryRead(out item!)) continue;
            }
            catch (ChannelClosedException) { return; }
            if (item.Ct.IsCancellationRequested) { item.Done.TrySetCanceled(item.Ct); continue; }
            if (_time.GetElapsedTime(item.QueuedAt) > _wait) { item.Done.TrySetException(new ServerBusyException()); continue; }
            try
            {
                item.Work();
                item.Done.TrySetResult();
            }
            catch (Exception e)
            {
                item.Done.TrySetException(e);
            }
        }
    }

    public void Dispose() => _queue.Writer.TryComplete();
}

/// <summary>The queue uploaded pictures are checked, decoded and re-encoded on.</summary>
public sealed class PictureWork(LimitSettings limits) : IDisposable
{
    public WorkQueue Queue { get; } = new("Picture decoding", limits.PictureWorkers, limits.PictureQueue, limits.PictureWait);
    public void Dispose() => Queue.Dispose();
}
