/*
 * Keeps a list of delayed calls, each tied to a behaviour and a name, and runs those that have
 * fallen due against the loop's game time. Scheduling adds an entry; cancelling flags it and
 * removes it. The run pass works from a separate list of due entries, so an action may schedule or
 * cancel calls while it runs.
 */
using Microsoft.Extensions.Logging;

namespace Trivium.Engine.Core;

/// <summary>Calls scheduled by name on a behaviour, after a delay, once or repeatedly.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public double Interval;
        public bool Cancelled;
        /// <summary>
        /// Breaks ties between equal due times, so such calls run in the order they were scheduled.
        /// </summary>
        public long Order;
    }

    private readonly GameLoop _loop;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private long _order;

    internal Scheduler(GameLoop loop) => _loop = loop;

    public int Count => _entries.Count;

    /// <summary>The game time at which the earliest call falls due (infinity when none is scheduled).</summary>
    internal double NextDue
    {
        get
        {
            double next = double.PositiveInfinity;
            foreach (var e in _entries) if (!e.Cancelled) next = Math.Min(next, e.Due);
            return next;
        }
    }

    internal void Schedule(Behaviour owner, string name, Action action, double delay, double interval)
    {
        // An existing entry of the same name stays, so both will run; a negative delay counts as
        // zero.
        _entries.Add(new Entry
        {
            Owner = owner, Name = name, Action = action,
            Due = _loop.Time.Now + Math.Max(0, delay), Interval = interval, Order = _order++,
        });
    }

    internal void Cancel(Behaviour owner, string name)
    {
        // The flag matters beyond the removal: a pass in progress may still hold the entry in its
        // due list and skips it by this flag.
        foreach (var e in _entries)
            if (e.Owner == owner && e.Name == name) e.Cancelled = true;
        _entries.RemoveAll(static e => e.Cancelled);
    }

    internal void CancelAll(Behaviour owner)
    {
        foreach (var e in _entries)
            if (e.Owner == owner) e.Cancelled = true;
        _entries.RemoveAll(static e => e.Cancelled);
    }

    internal bool IsScheduled(Behaviour owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    /// <summary>Runs every call that is due, in order of due time; a repeating call runs at most once a frame. True when any was due.</summary>
    internal bool RunDue()
    {
        if (_entries.Count == 0) return false;
        double now = _loop.Time.Now;
        _due.Clear();
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now + 1e-9) _due.Add(e);
        if (_due.Count == 0) return false;
        if (_due.Count > 1) _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));

        foreach (var e in _due)
        {
            if (e.Cancelled || e.Owner.Destroyed) { e.Cancelled = true; continue; }
            // Steps from the previous due time, not from now, so late frames cause no drift: due
            // 1.0, interval 0.5, run at 1.7 gives 1.5, which runs next frame. A one-off is flagged
            // before its action, so the action already sees it as unscheduled.
            if (e.Interval > 0) e.Due += e.Interval;
            else e.Cancelled = true;
            // A throwing action is logged and the remaining calls still run; a repeating one stays
            // scheduled.
            try { e.Action(); }
            catch (Exception ex)
            {
                _loop.LoggerFor(e.Owner.GetType()).LogError(ex, "Scheduled call {Name} of {Behaviour} on {Node} failed", e.Name, e.Owner.GetType().Name, e.Owner.Node?.Path);
            }
        }
        _due.Clear();
        _entries.RemoveAll(static e => e.Cancelled);
        return true;
    }
}
