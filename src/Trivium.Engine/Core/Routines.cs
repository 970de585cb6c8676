using System.Collections;
using Microsoft.Extensions.Logging;

namespace Trivium.Engine.Core;

/// <summary>Yield instructions understood by routines, besides null (next frame), an IEnumerator, a Routine and a Task.</summary>
public abstract class YieldInstruction
{
    internal abstract void Begin(double now);
    internal abstract bool IsDone(double now);

    /// <summary>The game time at which the wait ends by itself; infinity for a wait on a condition.</summary>
    internal virtual double EndsAt => double.PositiveInfinity;
}

public sealed class WaitForSeconds(double seconds) : YieldInstruction
{
    private double _until;
    public double Seconds { get; } = seconds;
    internal override void Begin(double now) => _until = now + Seconds;
    internal override bool IsDone(double now) => now >= _until - 1e-9;
    internal override double EndsAt => _until;
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override void Begin(double now) { }
    internal override bool IsDone(double now) => condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override void Begin(double now) { }
    internal override bool IsDone(double now) => !condition();
}

/// <summary>A running routine. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal static readonly Routine Finished = new(null, null) { IsDone = true };

    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;

    internal long StartFrame;

    internal Routine(Behaviour? owner, IEnumerator? body)
    {
        Owner = owner;
        if (body != null) _stack.Push(body);
    }

    public Behaviour? Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>Whether the routine resumes on the very next frame (it yielded null or another plain value).</summary>
    internal bool ResumesNextFrame => !IsDone && _waitingOn == null;

    /// <summary>Whether what the routine waits for has already happened (a task that finished, a routine that ended).</summary>
    internal bool WaitIsOver => _waitingOn switch
    {
        Task t => t.IsCompleted,
        Routine r => r.IsDone,
        _ => false,
    };

    /// <summary>The game time at which the routine's timed wait ends (infinity when it waits for something else).</summary>
    internal double WaitEndsAt => _waitingOn is YieldInstruction y ? y.EndsAt : double.PositiveInfinity;

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
    }

    /// <summary>Advances until the routine yields or ends. Returns false once it is done.</summary>
    internal bool Step(double now)
    {
        if (IsDone) return false;
        if (_waitingOn != null)
        {
            switch (_waitingOn)
            {
                case YieldInstruction y when !y.IsDone(now): return true;
                case Routine r when !r.IsDone: return true;
                case Task t when !t.IsCompleted: return true;
            }
            _waitingOn = null;
        }

        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                if (IsDone) return false; // stopped from inside its own last step (the stack is cleared)
                _stack.Pop();
                continue;
            }
            if (IsDone) return false; // stopped from inside its own step
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case YieldInstruction y:
                    y.Begin(now);
                    _waitingOn = y;
                    return true;
                case Routine r:
                    if (r.IsDone) continue;
                    _waitingOn = r;
                    return true;
                case Task t:
                    if (t.IsCompleted) continue;
                    _waitingOn = t;
                    return true;
                default:
                    return true; // any other value waits one frame
            }
        }
        IsDone = true;
        return false;
    }
}

/// <summary>Owns every running routine of a loop and resumes them once per frame.</summary>
public sealed class RoutineRunner
{
    private readonly GameLoop _loop;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _started = new();

    internal RoutineRunner(GameLoop loop) => _loop = loop;

    public int Count => _running.Count + _started.Count;

    /// <summary>Whether a routine resumes on the next frame in any case (it yielded null, or was started since the last frame).</summary>
    internal bool AnyResumesNextFrame
    {
        get
        {
            if (_started.Count > 0) return true;
            foreach (var r in _running) if (r.ResumesNextFrame) return true;
            return false;
        }
    }

    /// <summary>Whether a routine waits for a task or routine that has finished since.</summary>
    internal bool AnyWaitIsOver
    {
        get
        {
            foreach (var r in _running) if (!r.IsDone && r.WaitIsOver) return true;
            return false;
        }
    }

    /// <summary>The earliest game time at which a routine's timed wait ends (infinity when none waits on time).</summary>
    internal double NextWaitEnd
    {
        get
        {
            double next = double.PositiveInfinity;
            foreach (var r in _running) if (!r.IsDone) next = Math.Min(next, r.WaitEndsAt);
            return next;
        }
    }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { StartFrame = _loop.Time.FrameCount };
        if (RunStep(r)) _started.Add(r);
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.Stop();
        foreach (var r in _started) if (r.Owner == owner) r.Stop();
    }

    internal void ResumeAll()
    {
        // A routine runs to its first yield when started and is resumed from the next frame on:
        // started between frames, it resumes in this pass; started during this frame, in the next.
        if (_started.Count > 0)
        {
            foreach (var r in _started) if (!r.IsDone) _running.Add(r);
            _started.Clear();
        }
        long frame = _loop.Time.FrameCount;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone && r.StartFrame < frame) RunStep(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    private bool RunStep(Routine r)
    {
        try
        {
            return r.Step(_loop.Time.Now);
        }
        catch (Exception e)
        {
            r.Stop();
            var owner = r.Owner!;
            _loop.LoggerFor(owner.GetType()).LogError(e, "Routine of {Behaviour} on {Node} failed", owner.GetType().Name, owner.Node?.Path);
            return false;
        }
    }
}
