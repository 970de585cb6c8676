using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Input;

namespace Trivium.Engine.Widgets;

public enum MovementType
{
    /// <summary>The content may move past its edges.</summary>
    Unrestricted,
    /// <summary>Past an edge the content follows the pointer less and less and springs back on release.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A viewport (this node, clipping its children) over a <see cref="Content"/> node that is dragged or
/// wheeled along <see cref="Horizontal"/> and/or <see cref="Vertical"/>, with inertia after release and
/// an elastic rubber band past the edges. The content's size along the scrolled axes is its size as set
/// by code or by a layout group fitting it; entries outside the viewport are neither drawn nor hit.
/// A drag mostly across the only axis of a nested scroll view goes to the scroll view around it.
/// <para>
/// <see cref="NormalizedPosition"/> is 0..1 per axis: x 0 shows the left edge and 1 the right edge;
/// y 0 shows the top and 1 the bottom. <see cref="Velocity"/> is the content's own motion in design
/// units per second (positive x: the content moves right, towards the first entries).
/// </para>
/// </summary>
public sealed class ScrollView : Behaviour, IRaycastTarget, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pos;            // how far the content is scrolled: content top-left = viewport top-left - _pos
    private Vector2 _vel;            // change of _pos per second (the content moves the other way)
    private Vector2 _prevPos;
    private Vector2 _dragStartPos;
    private bool _dragging;
    private ScrollView? _forward;
    private Vector2 _notified = new(float.NaN, float.NaN);
    private Node? _content;

    public ScrollView() { }

    public ScrollView(bool horizontal, bool vertical)
    {
        Horizontal = horizontal;
        Vertical = vertical;
    }

    /// <summary>The scrolled node; created as a child named "Content" when not set before the view wakes.</summary>
    public Node Content
    {
        get => _content ?? throw new InvalidOperationException("The scroll view has no content yet.");
        set
        {
            _content = value;
            _content.CullChildren = true;
        }
    }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Time in seconds the content takes to spring back into place.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Design units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 80f;

    public bool RaycastTarget => true;

    public bool IsDragging => _dragging;

    public event Action<PointerEventData>? OnBeginDragEvent;
    public event Action<PointerEventData>? OnDragEvent;
    public event Action<PointerEventData>? OnEndDragEvent;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moved.</summary>
    public event Action<Vector2>? OnValueChanged;

    /// <summary>Size of the content along the scrolled axes, in design units.</summary>
    public Vector2 ContentSize
    {
        get
        {
            if (_content == null) return Vector2.Zero;
            var size = _content.OffsetMax - _content.OffsetMin;
            var view = ViewSize;
            // An axis that does not scroll takes the viewport's extent.
            if (!Horizontal && _content.AnchorMin.X != _content.AnchorMax.X) size.X += view.X * (_content.AnchorMax.X - _content.AnchorMin.X);
            if (!Vertical && _content.AnchorMin.Y != _content.AnchorMax.Y) size.Y += view.Y * (_content.AnchorMax.Y - _content.AnchorMin.Y);
            return Vector2.Max(size, Vector2.Zero);
        }
        set
        {
            EnsureContent();
            var c = Content;
            var min = c.OffsetMin;
            c.OffsetMax = new Vector2(Horizontal ? min.X + value.X : c.OffsetMax.X, Vertical ? min.Y + value.Y : c.OffsetMax.Y);
        }
    }

    /// <summary>Size of the viewport in design units (unscaled).</summary>
    public Vector2 ViewSize => Node?.LayoutSize ?? Vector2.Zero;

    /// <summary>The largest scroll distance on each axis (0 when the content fits).</summary>
    public Vector2 MaxScroll
    {
        get
        {
            var m = Vector2.Max(ContentSize - ViewSize, Vector2.Zero);
            return new Vector2(Horizontal ? m.X : 0, Vertical ? m.Y : 0);
        }
    }

    /// <summary>How far the content is scrolled, in design units (0,0 at the top-left edge).</summary>
    public Vector2 ScrollPosition
    {
        get => _pos;
        set => _pos = value;
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            var max = MaxScroll;
            return new Vector2(max.X > 0 ? _pos.X / max.X : 0, max.Y > 0 ? _pos.Y / max.Y : 0);
        }
        set
        {
            var max = MaxScroll;
            _pos = new Vector2(Horizontal ? value.X * max.X : _pos.X, Vertical ? value.Y * max.Y : _pos.Y);
            PlaceContent();
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    /// <summary>The content's motion in design units per second.</summary>
    public Vector2 Velocity
    {
        get => -_vel;
        set => _vel = -value;
    }

    public void StopMovement() => _vel = Vector2.Zero;

    /// <summary>Space kept between a revealed rectangle and the viewport's edge, in design units.</summary>
    public float RevealMargin { get; set; } = 16f;

    /// <summary>
    /// Scrolls at once, as little as needed, so that <paramref name="rect"/> (laid out, in screen design
    /// units) lies inside the viewport on the scrolled axes; returns whether it moved.
    /// </summary>
    public bool Reveal(RectF rect)
    {
        if (Node == null || _content == null) return false;
        var view = Node.Rect;
        float s = MathF.Max(Node.WorldScale, 1e-6f);
        float m = RevealMargin * s;
        var before = _pos;
        var max = MaxScroll;
        if (Horizontal) _pos.X = Math.Clamp(_pos.X + Shift(rect.X, rect.X + rect.Width, view.X + m, view.X + view.Width - m) / s, 0, max.X);
        if (Vertical) _pos.Y = Math.Clamp(_pos.Y + Shift(rect.Y, rect.Y + rect.Height, view.Y + m, view.Y + view.Height - m) / s, 0, max.Y);
        if (_pos == before) return false;
        _vel = Vector2.Zero;
        PlaceContent();
        return true;
    }

    /// <summary>How far the content must scroll so that [lo, hi] fits in [viewLo, viewHi] (the start wins when it cannot).</summary>
    private static float Shift(float lo, float hi, float viewLo, float viewHi)
    {
        if (lo < viewLo) return lo - viewLo;
        if (hi > viewHi) return MathF.Min(hi - viewHi, lo - viewLo);
        return 0;
    }

    protected internal override void Awake()
    {
        Node.ClipChildren = true;
        EnsureContent();
    }

    private void EnsureContent()
    {
        if (_content != null) return;
        var c = Node.Find("Content") ?? Node.Child("Content");
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = new Vector2(Vertical && !Horizontal ? 1 : 0, Horizontal && !Vertical ? 1 : 0);
        c.OffsetMin = c.OffsetMax = Vector2.Zero;
        Content = c;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _forward = null;
        _vel = Vector2.Zero;
    }

    // ---- dragging ----------------------------------------------------------------------------

    public void OnBeginDrag(in PointerEventData e)
    {
        var d = e.Position - e.PressPosition;
        bool across = (Horizontal && !Vertical && MathF.Abs(d.Y) > MathF.Abs(d.X))
                      || (Vertical && !Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y));
        if (across && Node.Parent?.GetInParents<ScrollView>() is { } outer && (outer.Horizontal != Horizontal || outer.Vertical != Vertical))
        {
            _forward = outer;
            outer.OnBeginDrag(e);
            return;
        }
        _forward = null;
        _dragging = true;
        _vel = Vector2.Zero;
        _dragStartPos = _pos;
        OnBeginDragEvent?.Invoke(e);
    }

    public void OnDrag(in PointerEventData e)
    {
        if (_forward != null)
        {
            _forward.OnDrag(e);
            return;
        }
        if (!_dragging) return;
        float s = MathF.Max(Node.WorldScale, 1e-6f);
        var moved = (e.Position - e.PressPosition) / s;
        var raw = _dragStartPos - moved;
        var max = MaxScroll;
        var view = ViewSize;
        if (Horizontal) _pos.X = DragAxis(raw.X, max.X, view.X);
        if (Vertical) _pos.Y = DragAxis(raw.Y, max.Y, view.Y);
        PlaceContent();
        OnDragEvent?.Invoke(e);
    }

    public void OnEndDrag(in PointerEventData e)
    {
        if (_forward != null)
        {
            _forward.OnEndDrag(e);
            _forward = null;
            return;
        }
        if (!_dragging) return;
        _dragging = false;
        OnEndDragEvent?.Invoke(e);
    }

    private float DragAxis(float raw, float max, float view)
    {
        float clamped = Math.Clamp(raw, 0, max);
        float over = raw - clamped;
        return MovementType switch
        {
            MovementType.Clamped => clamped,
            MovementType.Elastic => clamped + RubberDelta(over, view),
            _ => raw,
        };
    }

    private static float RubberDelta(float over, float view)
    {
        if (over == 0 || view <= 0) return 0;
        return (1f - 1f / (MathF.Abs(over) * 0.55f / view + 1f)) * view * MathF.Sign(over);
    }

    public void OnScroll(in PointerEventData e, float amount)
    {
        if (!Vertical && Node.Parent?.GetInParents<ScrollView>() is { Vertical: true } outer)
        {
            outer.OnScroll(e, amount);
            return;
        }
        if (!Vertical && !Horizontal) return;
        var max = MaxScroll;
        // Wheel up (positive) shows what is above (or to the left).
        if (Vertical) _pos.Y = Math.Clamp(_pos.Y - amount * WheelStep, 0, max.Y);
        else _pos.X = Math.Clamp(_pos.X - amount * WheelStep, 0, max.X);
        _vel = Vector2.Zero;
        PlaceContent();
    }

    // ---- motion ------------------------------------------------------------------------------

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        var max = MaxScroll;
        if (_dragging)
        {
            var v = (_pos - _prevPos) / dt;
            _vel = Vector2.Lerp(_vel, v, MathF.Min(1f, dt * 10f));
        }
        else
        {
            _pos.X = Coast(_pos.X, ref _vel.X, max.X, dt, Horizontal);
            _pos.Y = Coast(_pos.Y, ref _vel.Y, max.Y, dt, Vertical);
        }
        _prevPos = _pos;
        PlaceContent();
    }

    private float Coast(float pos, ref float vel, float max, float dt, bool axis)
    {
        if (!axis)
        {
            vel = 0;
            return pos;
        }
        float clamped = Math.Clamp(pos, 0, max);
        float over = pos - clamped;
        if (MovementType == MovementType.Elastic && over != 0)
        {
            pos = SmoothDamp(pos, clamped, ref vel, MathF.Max(Elasticity, 0.001f), dt);
            if (MathF.Abs(pos - clamped) < 0.1f)
            {
                pos = clamped;
                vel = 0;
            }
            return pos;
        }
        if (Inertia && vel != 0)
        {
            vel *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(vel) < 1f) vel = 0;
            pos += vel * dt;
        }
        else
        {
            vel = 0;
        }
        if (MovementType == MovementType.Clamped)
        {
            float c = Math.Clamp(pos, 0, max);
            if (c != pos) vel = 0;
            pos = c;
        }
        return pos;
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    protected internal override void OnLayout() => PlaceContent();

    private void PlaceContent()
    {
        if (_content == null) return;
        var c = _content;
        var size = c.OffsetMax - c.OffsetMin;
        // Scrolled axes are anchored to the viewport's top-left; the others fill the viewport.
        var aMin = c.AnchorMin;
        var aMax = c.AnchorMax;
        var oMin = c.OffsetMin;
        var oMax = c.OffsetMax;
        if (Horizontal)
        {
            aMin.X = aMax.X = 0;
            oMin.X = -_pos.X;
            oMax.X = -_pos.X + size.X;
        }
        else
        {
            (aMin.X, aMax.X, oMin.X, oMax.X) = (0, 1, 0, 0);
        }
        if (Vertical)
        {
            aMin.Y = aMax.Y = 0;
            oMin.Y = -_pos.Y;
            oMax.Y = -_pos.Y + size.Y;
        }
        else
        {
            (aMin.Y, aMax.Y, oMin.Y, oMax.Y) = (0, 1, 0, 0);
        }
        c.AnchorMin = aMin;
        c.AnchorMax = aMax;
        c.OffsetMin = oMin;
        c.OffsetMax = oMax;

        var n = NormalizedPosition;
        if (n != _notified)
        {
            bool first = float.IsNaN(_notified.X);
            _notified = n;
            if (!first) OnValueChanged?.Invoke(n);
        }
    }
}
