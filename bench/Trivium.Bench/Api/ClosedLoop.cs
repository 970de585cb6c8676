using System.Diagnostics;

namespace Trivium.Bench.Api;

/// <summary>
/// The closed loop the HTTP load benchmarks share: each of a number of workers sends one request after
/// another; after the warm-up, for the measured seconds, the time of every request that succeeded is
/// kept and every one that failed is counted.
/// </summary>
internal static class ClosedLoop
{
    /// <summary>What one measured period gave: the succeeded requests' times, sorted, and the failures.</summary>
    internal sealed class Samples(long[] sorted, double seconds, long errors)
    {
        public double PerSecond => sorted.Length / seconds;
        public long Errors => errors;

        /// <summary>The time at quantile <paramref name="q"/> (0.5, 0.99, 1 for the longest) in milliseconds.</summary>
        public double Ms(double q) => sorted.Length == 0
            ? double.NaN
            : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))] * 1000.0 / Stopwatch.Frequency;
    }

    /// <param name="sender">Makes worker <c>w</c>'s sender; each call of it sends one request and says whether it succeeded.</param>
    /// <param name="onThreadPool">Start each worker on the thread pool instead of on the calling thread.</param>
    public static async Task<Samples> RunAsync(int connections, double warmup, double seconds, Func<int, Func<Task<bool>>> sender, bool onThreadPool = false)
    {
        var recording = false;
        var stopping = false;
        long errors = 0;
        var perWorker = new List<long>[connections];

        async Task WorkAsync(int w)
        {
            var send = sender(w);
            var mine = perWorker[w] = new List<long>(100_000);
            while (!Volatile.Read(ref stopping))
            {
                var start = Stopwatch.GetTimestamp();
                bool ok;
                try { ok = await send(); }
                catch (HttpRequestException) { ok = false; }
                var took = Stopwatch.GetTimestamp() - start;
                if (Volatile.Read(ref recording))
                {
                    if (ok) mine.Add(took);
                    else Interlocked.Increment(ref errors);
                }
            }
        }

        var workers = Enumerable.Range(0, connections).Select(w => onThreadPool ? Task.Run(() => WorkAsync(w)) : WorkAsync(w)).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        Volatile.Write(ref recording, true);
        var clock = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref recording, false);
        var elapsed = clock.Elapsed.TotalSeconds;
        Volatile.Write(ref stopping, true);
        await Task.WhenAll(workers);
        var all = perWorker.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return new Samples(all, elapsed, Interlocked.Read(ref errors));
    }
}
