using System.Numerics;
using Trivium.Engine.Core;

namespace Trivium.Engine.Tweens;

/// <summary>What a tween track animates on its node.</summary>
public enum TweenProperty
{
    /// <summary><see cref="Node.Alpha"/>.</summary>
    Alpha,
    /// <summary><see cref="Node.Scale"/>.</summary>
    Scale,
    /// <summary>A displacement of the node's offsets from where it rests, in design units.</summary>
    Move,
}

/// <summary>
/// A named animation: tracks that each move one property from a value to another over a duration
/// (after an optional delay) with an easing curve; optionally the node is deactivated at the end.
/// </summary>
public sealed class TweenAnimation
{
    internal readonly record struct Track(TweenProperty Property, Vector2 From, Vector2 To, bool FromCurrent, float Duration, float Delay, Ease Ease);

    internal readonly List<Track> Tracks = new();

    public bool DeactivatesAtEnd { get; private set; }

    /// <summary>Length of the whole animation in seconds.</summary>
    public float Duration
    {
        get
        {
            float d = 0;
            foreach (var t in Tracks) d = MathF.Max(d, t.Delay + t.Duration);
            return d;
        }
    }

    public TweenAnimation Fade(float from, float to, float duration, Ease ease = Ease.OutQuad, float delay = 0) =>
        Add(TweenProperty.Alpha, new Vector2(from, 0), new Vector2(to, 0), false, duration, delay, ease);

    /// <summary>Fades from the node's opacity when the animation starts.</summary>
    public TweenAnimation FadeTo(float to, float duration, Ease ease = Ease.OutQuad, float delay = 0) =>
        Add(TweenProperty.Alpha, default, new Vector2(to, 0), true, duration, delay, ease);

    public TweenAnimation Scale(float from, float to, float duration, Ease ease = Ease.OutQuad, float delay = 0) =>
        Add(TweenProperty.Scale, new Vector2(from, 0), new Vector2(to, 0), false, duration, delay, ease);

    public TweenAnimation ScaleTo(float to, float duration, Ease ease = Ease.OutQuad, float delay = 0) =>
        Add(TweenProperty.Scale, default, new Vector2(to, 0), true, duration, delay, ease);

    /// <summary>Moves the node from one displacement to another (relative to where it rests; (0, 24) is 24 units lower).</summary>
    public TweenAnimation Move(Vector2 from, Vector2 to, float duration, Ease ease = Ease.OutQuad, float delay = 0) =>
        Add(TweenProperty.Move, from, to, false, duration, delay, ease);

    public TweenAnimation MoveTo(Vector2 to, float duration, Ease ease = Ease.OutQuad, float delay = 0) =>
        Add(TweenProperty.Move, default, to, true, duration, delay, ease);

    /// <summary>Deactivates the node when the animation has finished (a closing panel).</summary>
    public TweenAnimation ThenDeactivate()
    {
        DeactivatesAtEnd = true;
        return this;
    }

    private TweenAnimation Add(TweenProperty p, Vector2 from, Vector2 to, bool fromCurrent, float duration, float delay, Ease ease)
    {
        if (duration < 0 || delay < 0) throw new ArgumentOutOfRangeException(nameof(duration));
        Tracks.Add(new Track(p, from, to, fromCurrent, duration, delay, ease));
        return this;
    }
}

/// <summary>
/// Plays animations on its node, driven by the loop's frame time (so a manual clock steps them exactly).
/// One animation plays at a time: starting another one replaces it (the replaced one's callback is not
/// called). When the node is deactivated mid-animation, the animation jumps to its end.
/// </summary>
public sealed class Tweener : Behaviour
{
    private readonly Dictionary<string, TweenAnimation> _named = new(StringComparer.Ordinal);
    private TweenAnimation? _current;
    private string? _currentName;
    private Action? _onComplete;
    private float _elapsed;
    private long _startFrame = -1;
    private Vector2 _displacement;
    private Vector2[] _from = new Vector2[4];

    public bool IsPlaying => _current != null;

    /// <summary>Name of the animation playing, or null.</summary>
    public string? Playing => _current != null ? _currentName : null;

    public void Register(string name, TweenAnimation animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        _named[name] = animation;
    }

    public bool Has(string name) => _named.ContainsKey(name);

    /// <summary>Plays a registered animation; false (and a warning) when there is none by that name.</summary>
    public bool Play(string name, Action? onComplete = null)
    {
        if (!_named.TryGetValue(name, out var anim))
        {
            if (Node?.Loop != null) Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(Log, "No animation {Name} on {Node}", name, Node.Path);
            return false;
        }
        Start(anim, name, onComplete);
        return true;
    }

    /// <summary>Plays an animation that is not registered.</summary>
    public void Play(TweenAnimation animation, Action? onComplete = null) => Start(animation, null, onComplete);

    /// <summary>Stops the animation where it is, without its callback.</summary>
    public void Stop()
    {
        _current = null;
        _onComplete = null;
    }

    /// <summary>Jumps the animation to its end and completes it.</summary>
    public void Complete()
    {
        if (_current == null) return;
        Apply(_current, float.MaxValue);
        Finish();
    }

    private void Start(TweenAnimation anim, string? name, Action? onComplete)
    {
        _current = anim;
        _currentName = name;
        _onComplete = onComplete;
        _elapsed = 0;
        _startFrame = Node.Loop != null ? Time.FrameCount : -1;
        if (_from.Length < anim.Tracks.Count) _from = new Vector2[anim.Tracks.Count];
        for (int i = 0; i < anim.Tracks.Count; i++)
        {
            var t = anim.Tracks[i];
            _from[i] = !t.FromCurrent ? t.From : t.Property switch
            {
                TweenProperty.Alpha => new Vector2(Node.Alpha, 0),
                TweenProperty.Scale => new Vector2(Node.Scale, 0),
                _ => _displacement,
            };
        }
        Apply(anim, 0);
        if (anim.Duration <= 0) Finish();
        else Node.Loop?.RequestFrame();
    }

    protected internal override void Update()
    {
        if (_current == null || Time.FrameCount == _startFrame) return;
        _elapsed += Time.DeltaTime;
        Apply(_current, _elapsed);
        if (_elapsed >= _current.Duration) Finish();
        else Loop.RequestFrame();
    }

    protected internal override void OnDisable()
    {
        if (_current == null) return;
        Apply(_current, float.MaxValue);
        var done = _onComplete;
        _current = null;
        _onComplete = null;
        done?.Invoke();
    }

    private void Apply(TweenAnimation anim, float elapsed)
    {
        var tracks = anim.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (elapsed < t.Delay && elapsed > 0) continue;
            float k = t.Duration <= 0 ? 1f : Math.Clamp((elapsed - t.Delay) / t.Duration, 0f, 1f);
            float e = Easing.Apply(t.Ease, k);
            var v = _from[i] + (t.To - _from[i]) * e;
            switch (t.Property)
            {
                case TweenProperty.Alpha: Node.Alpha = Math.Clamp(v.X, 0f, 1f); break;
                case TweenProperty.Scale: Node.Scale = v.X; break;
                case TweenProperty.Move: Displace(v); break;
            }
        }
    }

    private void Displace(Vector2 d)
    {
        var step = d - _displacement;
        if (step == Vector2.Zero) return;
        Node.OffsetMin += step;
        Node.OffsetMax += step;
        _displacement = d;
    }

    private void Finish()
    {
        var anim = _current;
        var done = _onComplete;
        _current = null;
        _onComplete = null;
        if (anim != null && anim.DeactivatesAtEnd) Node.SetActive(false);
        done?.Invoke();
    }
}

public static class TweenNodeExtensions
{
    /// <summary>The node's tweener, added on first use.</summary>
    public static Tweener Tweens(this Node node) => node.Get<Tweener>() ?? node.Add(new Tweener());

    /// <summary>Registers a named animation on the node.</summary>
    public static Node Animation(this Node node, string name, TweenAnimation animation)
    {
        node.Tweens().Register(name, animation);
        return node;
    }

    /// <summary>Plays a named animation registered on the node.</summary>
    public static bool Play(this Node node, string name, Action? onComplete = null) => node.Tweens().Play(name, onComplete);

    public static void FadeTo(this Node node, float alpha, float duration, Ease ease = Ease.OutQuad, Action? onComplete = null) =>
        node.Tweens().Play(new TweenAnimation().FadeTo(alpha, duration, ease), onComplete);

    public static void ScaleTo(this Node node, float scale, float duration, Ease ease = Ease.OutQuad, Action? onComplete = null) =>
        node.Tweens().Play(new TweenAnimation().ScaleTo(scale, duration, ease), onComplete);

    public static void MoveTo(this Node node, Vector2 displacement, float duration, Ease ease = Ease.OutQuad, Action? onComplete = null) =>
        node.Tweens().Play(new TweenAnimation().MoveTo(displacement, duration, ease), onComplete);
}
