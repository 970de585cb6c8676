using System.Numerics;

namespace Trivium.Engine.Input;

/// <summary>What a pointer event carries, in design units.</summary>
public readonly record struct PointerEventData(Vector2 Position, Vector2 PressPosition, Vector2 Delta, bool Cancelled = false);

/// <summary>A behaviour that can be hit by the pointer. Hits stop at the top-most target, even without handlers.</summary>
public interface IRaycastTarget
{
    bool RaycastTarget { get; }
}

public interface IPointerDownHandler { void OnPointerDown(in PointerEventData e); }

/// <summary>Receives the release of a press it received; Cancelled is set when the press turned into a drag.</summary>
public interface IPointerUpHandler { void OnPointerUp(in PointerEventData e); }

public interface IPointerClickHandler { void OnPointerClick(in PointerEventData e); }

public interface IBeginDragHandler { void OnBeginDrag(in PointerEventData e); }

public interface IDragHandler { void OnDrag(in PointerEventData e); }

public interface IEndDragHandler { void OnEndDrag(in PointerEventData e); }

public interface IScrollHandler { void OnScroll(in PointerEventData e, float amount); }

/// <summary>A widget that takes keyboard focus (input fields, buttons reached with Tab).</summary>
public interface IFocusable
{
    bool CanFocus { get; }
    void OnFocus();
    void OnBlur();
}

/// <summary>Keyboard input for the focused widget. Return true when the key was used.</summary>
public interface IKeyHandler
{
    bool OnKey(Key key, KeyModifiers modifiers);
    void OnText(int codepoint);
}

/// <summary>Enter: asked first on the focused widget and its parents, then on the top focus scope.</summary>
public interface ISubmitHandler { bool OnSubmit(); }

/// <summary>Escape: asked on the focused widget and its parents, then on the top focus scope.</summary>
public interface ICancelHandler { bool OnCancel(); }
