using Trivium.Engine.Core;

namespace Trivium.Engine.Rendering;

/// <summary>What a host does after a frame: whether to draw it and when to run the next one.</summary>
/// <param name="Draw">The picture differs from the one on screen (or a redraw was forced).</param>
/// <param name="Idle">Nothing has moved for a while: the host may sleep until <paramref name="WakeAt"/>.</param>
/// <param name="WakeAt">While idle, the clock reading at which the next frame is due (the idle period, or
/// the next scheduled call or timed wait when sooner); the host runs one earlier when
/// <see cref="GameLoop.HasWorkWaiting"/> turns true. Meaningless while not idle.</param>
/// <param name="Damage">When drawing: the part of the design space in which the frame differs from the
/// picture shown (a host that keeps that picture may redraw only this part); null: all of it.</param>
public readonly record struct FrameDecision(bool Draw, bool Idle, double WakeAt, RectF? Damage = null);

/// <summary>
/// Decides, after each frame of a loop, whether the frame needs drawing and how soon the next frame
/// must run. The scene is walked with a <see cref="FrameFingerprint"/>: a frame whose draw calls equal
/// those of the picture on screen is not drawn. While frames keep changing the picture or the loop
/// reports work (<see cref="GameLoop.FrameWasBusy"/>: input, posted work, a running tween, a routine
/// resumed every frame), frames run at the host's full rate; after <see cref="QuietFramesBeforeIdle"/>
/// frames with neither, the host runs a frame only every <see cref="IdlePeriod"/> seconds (behaviours
/// that change the picture from their Update by the clock are still seen, at most that late), at the
/// next scheduled call or timed wait, or at once when work arrives.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames in a row without change or work before the pacer calls the loop idle.</summary>
    public const int QuietFramesBeforeIdle = 15;

    private readonly GameLoop _loop;
    private readonly FrameFingerprint _fingerprint;
    private readonly DrawContext _context;
    private ulong _shown;
    private bool _hasShown;
    private List<(ulong Hash, RectF Area)> _shownCalls = new();
    private List<(ulong Hash, RectF Area)>? _spare;
    private int _quietFrames;

    public FramePacer(GameLoop loop, ITextMeasurer text, double idlePeriod = 0.1)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(idlePeriod);
        _loop = loop;
        _fingerprint = new FrameFingerprint(text);
        _context = new DrawContext(_fingerprint, new RectF(0, 0, GameLoop.DesignSize.X, GameLoop.DesignSize.Y));
        IdlePeriod = idlePeriod;
    }

    /// <summary>Longest sleep between two frames while idle, in seconds.</summary>
    public double IdlePeriod { get; }

    /// <summary>Whether the last decision was idle.</summary>
    public bool IsIdle => _quietFrames >= QuietFramesBeforeIdle;

    /// <summary>
    /// Call after <see cref="GameLoop.RunFrame"/> with the clock reading <paramref name="now"/>.
    /// <paramref name="forceDraw"/>: the host needs the frame drawn anyway (window resized, refocused, uncovered, a screenshot).
    /// When the decision says draw and the host drew it, it calls <see cref="Shown"/>.
    /// </summary>
    public FrameDecision Decide(double now, bool forceDraw = false)
    {
        _fingerprint.Reset();
        _loop.Draw(_context);
        bool changed = !_hasShown || _fingerprint.Value != _shown;
        if (changed || _loop.FrameWasBusy) _quietFrames = 0;
        else if (_quietFrames < QuietFramesBeforeIdle) _quietFrames++;
        bool idle = IsIdle;
        double wake = idle ? Math.Min(now + IdlePeriod, Math.Max(now, _loop.NextDueClock)) : now;
        RectF? damage = changed && _hasShown && !forceDraw ? FrameFingerprint.Damage(_shownCalls, _fingerprint.Calls) : null;
        return new FrameDecision(changed || forceDraw, idle, wake, damage);
    }

    /// <summary>The frame last decided on is the picture now on screen.</summary>
    public void Shown()
    {
        _shown = _fingerprint.Value;
        _hasShown = true;
        var previous = _shownCalls;
        _shownCalls = _fingerprint.TakeCalls(_spare);
        _spare = previous;
    }

    /// <summary>Forgets the picture on screen (the window was hidden): the next frame is drawn.</summary>
    public void Invalidate()
    {
        _hasShown = false;
        _quietFrames = 0;
    }
}
