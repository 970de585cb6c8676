using System.Diagnostics;

namespace Trivium.Engine.Core;

/// <summary>The source of game time, in seconds since the clock started.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Real time from a monotonic stopwatch.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>A clock that moves only when told to; tests step the loop with it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>Per-frame timing as behaviours see it.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds since the loop started.</summary>
    public double Now { get; internal set; }

    /// <summary>Duration of the current frame in seconds (clamped to a sane maximum).</summary>
    public float DeltaTime { get; internal set; }

    public long FrameCount { get; internal set; }
}
