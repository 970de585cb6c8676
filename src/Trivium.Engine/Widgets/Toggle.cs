/*
 * Keeps a boolean state and a separate knob position that follows it. Clicks and keys go through
 * IsOn, which stores the state and raises the event; Update then moves the knob toward that state
 * frame by frame, and OnDraw only reads the result. A snap flag, set at creation and on every
 * enable, makes the next Update place the knob at once instead of sliding it.
 */
using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Rendering;
using Trivium.Engine.Tweens;

namespace Trivium.Engine.Widgets;

/// <summary>
/// An on/off switch drawn as a pill (96 x 52 by design) with a knob that slides in 0.15 s. A click, or
/// Space/Enter while focused, flips it and raises <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Toggle : Behaviour, IRaycastTarget, IPointerClickHandler, IFocusable, IKeyHandler
{
    public const float SlideSeconds = 0.15f;

    private bool _isOn;
    private float _knob; // 0 = off position, 1 = on position
    private bool _focused, _snap = true;

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            // Stored before the event is raised, so a handler that reads IsOn sees the new value.
            // Setting the same value again returns above and raises nothing.
            _isOn = value;
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> (the knob still slides).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public bool Interactable { get; set; } = true;

    public Color OnColor { get; set; } = Theme.Right;
    public Color OffColor { get; set; } = Color.Hex("#B8AEDB");
    public Color KnobColor { get; set; } = Color.White;

    /// <summary>Where the knob is drawn, 0 (off) to 1 (on).</summary>
    public float KnobPosition => _knob;

    public bool RaycastTarget => true;

    public bool CanFocus => Interactable && IsActiveAndEnabled;

    /// <summary>
    /// A state changed while the toggle was disabled shows in place on return, without a late
    /// slide.
    /// </summary>
    protected internal override void OnEnable() => _snap = true;

    protected internal override void Update()
    {
        float target = _isOn ? 1f : 0f;
        if (_snap)
        {
            _knob = target;
            _snap = false;
            return;
        }
        float step = Time.DeltaTime / SlideSeconds;
        // Min and Max stop the knob exactly on its target. A frame of 0.03 s gives a step of 0.2,
        // so a full slide takes five such frames; at rest the Max branch returns the target
        // unchanged.
        _knob = _knob < target ? MathF.Min(target, _knob + step) : MathF.Max(target, _knob - step);
    }

    protected internal override void OnDraw(DrawContext ctx)
    {
        var rect = Node.Rect;
        float radius = rect.Height / 2f;
        float eased = Easing.OutQuad(_knob);
        var track = Color.Lerp(OffColor, OnColor, eased);
        if (!Interactable) track = track.WithAlpha(0.4f);
        ctx.Renderer.FillRect(rect, ctx.Fade(track), radius);
        float pad = 4f * ctx.Scale;
        float knobR = radius - pad;
        // The knob's centre at 96 x 52 and scale 1: pad 4, knobR 22, so x runs from 26 to 26 + 44
        // = 70, leaving 26 at either end.
        float x = rect.X + pad + knobR + (rect.Width - 2 * pad - 2 * knobR) * eased;
        var center = new Vector2(x, rect.Y + radius);
        ctx.Renderer.FillCircle(center + new Vector2(0, 2 * ctx.Scale), knobR, ctx.Fade(Theme.Shadow));
        ctx.Renderer.FillCircle(center, knobR, ctx.Fade(KnobColor));
        if (_focused) FocusRing.Draw(ctx, rect, radius / ctx.Scale, track);
    }

    public void OnPointerClick(in PointerEventData e)
    {
        // RaycastTarget stays true when not interactable, so the check has to be made here.
        if (Interactable) IsOn = !IsOn;
    }

    /// <summary>
    /// Focus gained by a pointer press shows no ring; a later Space or Enter turns it on in OnKey.
    /// </summary>
    public void OnFocus() => _focused = !Input.PointerPressedThisFrame;
    public void OnBlur() => _focused = false;

    public bool OnKey(Key key, KeyModifiers modifiers)
    {
        if (!Interactable || !(key is Key.Space || key.IsEnter())) return false;
        _focused = true;
        IsOn = !IsOn;
        return true;
    }

    public void OnText(int codepoint) { }
}
