using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Widgets;

/// <summary>
/// A clickable control. It clicks when a press is released over it (a press that turns into a drag,
/// for example in a scroll view, does not click), or with Enter/Space while it has keyboard focus.
/// Its look comes from the <see cref="Image"/> on the same node (<see cref="Target"/>): pressed, the
/// button and its content sink 4 units and darken 6 %; under the mouse it lightens a little; when not
/// <see cref="Interactable"/> it is drawn at 40 % opacity and ignores input. A keyboard focus ring (<see cref="FocusRing"/>) is
/// drawn around it when it was focused with Tab.
/// </summary>
public sealed class Button : Behaviour, IRaycastTarget, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IFocusable, IKeyHandler
{
    public const float PressDepth = 4f;
    public const float PressedShade = -0.06f;
    public const float HoverShade = 0.05f;
    public const float DisabledAlpha = 0.4f;

    private bool _interactable = true;
    private bool _pressed, _hover, _focused, _focusVisible, _pointerDownNow;

    /// <summary>Raised on every click while interactable.</summary>
    public event Action? OnClick;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value)
            {
                _pressed = false;
                _hover = false;
            }
            ApplyShade();
        }
    }

    /// <summary>The image whose shade follows the button's state; the node's own image unless set.</summary>
    public Image? Target { get; set; }

    public bool RaycastTarget => true;

    public bool IsPressed => _pressed;
    public bool IsHovered => _hover;
    public bool HasFocus => _focused;

    /// <summary>Whether it has the focus with its ring showing: focused from the keyboard, not by a press.</summary>
    public bool IsFocusRingShown => _focused && _focusVisible;

    private bool _givenWithoutRing;

    /// <summary>
    /// Corner radius of the shape the focus ring goes around (a round tile without an image of its own,
    /// say); by default the target image's radius, or half its side when it is drawn as a circle.
    /// </summary>
    public float? FocusRingRadius { get; set; }

    public bool CanFocus => _interactable && IsActiveAndEnabled;

    protected internal override void Awake() => Target ??= Node.Get<Image>();

    protected internal override void OnDisable()
    {
        _pressed = _hover = false;
        ApplyShade();
    }

    /// <summary>Clicks the button from code, as a player would (nothing happens when not interactable).</summary>
    public void Press()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        OnClick?.Invoke();
    }

    protected internal override void Update()
    {
        bool hover = false;
        if (_interactable)
        {
            var p = Input.PointerPosition;
            if (Node.Rect.Contains(p))
            {
                // Only when nothing is on top of the button at that point.
                for (var n = Loop.Events.Raycast(p); n != null; n = n.Parent)
                    if (n == Node) { hover = true; break; }
            }
        }
        if (hover != _hover)
        {
            _hover = hover;
            ApplyShade();
        }
        _pointerDownNow = false;
    }

    protected internal override void OnLayout()
    {
        if (!_interactable)
        {
            Node.WorldAlpha *= DisabledAlpha;
        }
        else if (_pressed)
        {
            // Content follows: children are placed from this rectangle.
            Node.Rect = Node.Rect.Offset(0, PressDepth * Node.WorldScale);
        }
    }

    protected internal override void OnDrawAfterChildren(DrawContext ctx)
    {
        if (!_focused || !_focusVisible || !_interactable) return;
        // Around what the button shows: its target image, which may be a smaller node than the press area.
        var rect = Target?.Node is { } shown && shown != Node ? shown.Rect : Node.Rect;
        float radius = FocusRingRadius
            ?? (Target is { CircleMask: true } ? MathF.Min(rect.Width, rect.Height) / 2f / ctx.Scale : Target?.Radius ?? 0);
        FocusRing.Draw(ctx, rect, radius, Target?.SurfaceColor);
    }

    public void OnPointerDown(in PointerEventData e)
    {
        if (!_interactable) return;
        _pressed = true;
        _pointerDownNow = true;
        ApplyShade();
    }

    public void OnPointerUp(in PointerEventData e)
    {
        if (!_pressed) return;
        _pressed = false;
        ApplyShade();
    }

    public void OnPointerClick(in PointerEventData e)
    {
        if (!_interactable) return;
        OnClick?.Invoke();
    }

    public void OnFocus()
    {
        _focused = true;
        // A ring only for keyboard focus; a mouse press focuses without one.
        _givenWithoutRing = Node.Loop is { Events.IsFocusWithoutRing: true };
        _focusVisible = !_pointerDownNow && !_givenWithoutRing;
    }

    public void OnBlur() => _focused = _focusVisible = _givenWithoutRing = false;

    public bool OnKey(Key key, KeyModifiers modifiers)
    {
        if (!_interactable) return false;
        if (key is Key.Tab && _givenWithoutRing && !_focusVisible)
        {
            // A view gave this button the focus out of sight: the first Tab shows where it is.
            _givenWithoutRing = false;
            _focusVisible = true;
            return true;
        }
        if (key is Key.Space || key.IsEnter())
        {
            _focusVisible = true;
            OnClick?.Invoke();
            return true;
        }
        return false;
    }

    public void OnText(int codepoint) { }

    private void ApplyShade()
    {
        if (Target == null) return;
        Target.StateShade = !_interactable ? 0 : _pressed ? PressedShade : _hover ? HoverShade : 0;
    }
}
