using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Input;

/// <summary>
/// Routes the frame's pointer and keyboard events to widgets: hit-testing, press/click/drag, wheel,
/// keyboard focus, Tab, Enter and Escape.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Distance in design units a press must travel before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    private readonly GameLoop _loop;
    private Node? _pressNode;
    private object? _pressHandler;
    private IPointerClickHandler? _clickHandler;
    private Node? _clickNode;
    private Vector2 _pressPos, _lastPos;
    private bool _pressed, _dragging;
    private Node? _dragNode;
    private IDragHandler? _dragHandler;
    private IFocusable? _focused;
    private readonly List<IFocusable> _focusScratch = new();

    internal EventSystem(GameLoop loop) => _loop = loop;

    public IFocusable? Focused => _focused is Behaviour { IsActiveAndEnabled: false } ? null : _focused;

    /// <summary>
    /// True while the pointer is held down and has moved past the drag threshold over a node with a drag
    /// handler: that node gets the moves, and the release ends the drag instead of clicking.
    /// </summary>
    public bool IsDragging => _dragging;

    /// <summary>
    /// Whether the player is using the keyboard: true from a key press until the next pointer press.
    /// A control focused by code shows its ring only then (see <see cref="FocusAsOpened"/>).
    /// </summary>
    public bool KeyboardInUse { get; private set; }

    /// <summary>True while <see cref="FocusAsOpened"/> gives the focus without its ring.</summary>
    public bool IsFocusWithoutRing { get; private set; }

    /// <summary>
    /// Gives <paramref name="target"/> the focus as a view does when it opens: with the focus ring while the
    /// player is using the keyboard, without it after a pointer press (Enter still acts on it, and the
    /// next key that moves the focus shows the ring).
    /// </summary>
    public void FocusAsOpened(IFocusable? target)
    {
        IsFocusWithoutRing = !KeyboardInUse;
        try { SetFocus(target); }
        finally { IsFocusWithoutRing = false; }
    }

    public void SetFocus(IFocusable? target)
    {
        if (ReferenceEquals(_focused, target)) return;
        var old = _focused;
        _focused = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    internal void Process(IReadOnlyList<InputEvent> events)
    {
        if (_focused is Behaviour fb && (!fb.IsActiveAndEnabled || !IsInside(fb.Node, TopScope()))) SetFocus(null);
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: KeyboardInUse = false; PointerDown(e.Position); break;
                case InputEventKind.PointerMove: PointerMove(e.Position); break;
                case InputEventKind.PointerUp: PointerUp(e.Position); break;
                case InputEventKind.Wheel: Wheel(e.Position == default ? _loop.Input.PointerPosition : e.Position, e.Wheel); break;
                case InputEventKind.KeyDown: KeyboardInUse = true; KeyDown(e.Key, e.Modifiers); break;
                case InputEventKind.Text:
                    if (Focused is IKeyHandler kh) kh.OnText(e.Codepoint);
                    break;
            }
        }
    }

    // ---- pointer -------------------------------------------------------------------------------

    /// <summary>The top-most node under a point that has an active raycast target.</summary>
    public Node? Raycast(Vector2 p) => Raycast(_loop.Root, p);

    private static Node? Raycast(Node node, Vector2 p)
    {
        if (!node.ActiveInHierarchy) return null;
        if (node.ClipChildren && !node.Rect.Contains(p))
            return null;
        var children = node.ChildArray;
        for (int i = children.Length - 1; i >= 0; i--)
        {
            var hit = Raycast(children[i], p);
            if (hit != null) return hit;
        }
        if (!node.Rect.Contains(p) || node.WorldAlpha <= 0.001f) return null;
        foreach (var b in node.BehaviourArray)
            if (b is IRaycastTarget { RaycastTarget: true } && b.IsActiveAndEnabled) return node;
        return null;
    }

    private static T? Handler<T>(Node? from, out Node? owner) where T : class
    {
        for (var n = from; n != null; n = n.Parent)
        {
            foreach (var b in n.BehaviourArray)
                if (b is T t && b.IsActiveAndEnabled) { owner = n; return t; }
        }
        owner = null;
        return null;
    }

    private void PointerDown(Vector2 p)
    {
        if (_pressed) PointerUp(p);
        _pressed = true;
        _dragging = false;
        _pressPos = _lastPos = p;
        _pressNode = Raycast(p);
        var down = Handler<IPointerDownHandler>(_pressNode, out _);
        _clickHandler = Handler<IPointerClickHandler>(_pressNode, out _clickNode);
        _pressHandler = down;
        down?.OnPointerDown(new PointerEventData(p, p, Vector2.Zero));

        var focus = Handler<IFocusable>(_pressNode, out _);
        SetFocus(focus is { CanFocus: true } ? focus : null);
    }

    private void PointerMove(Vector2 p)
    {
        var delta = p - _lastPos;
        _lastPos = p;
        if (!_pressed) return;
        if (!_dragging && Vector2.Distance(p, _pressPos) >= DragThreshold)
        {
            _dragHandler = Handler<IDragHandler>(_pressNode, out _dragNode);
            if (_dragHandler != null)
            {
                _dragging = true;
                (_pressHandler as IPointerUpHandler)?.OnPointerUp(new PointerEventData(p, _pressPos, delta, Cancelled: true));
                _pressHandler = null;
                _clickHandler = null;
                (_dragNode?.Get<IBeginDragHandler>())?.OnBeginDrag(new PointerEventData(p, _pressPos, p - _pressPos));
                _dragHandler.OnDrag(new PointerEventData(p, _pressPos, p - _pressPos));
                return;
            }
        }
        if (_dragging) _dragHandler?.OnDrag(new PointerEventData(p, _pressPos, delta));
    }

    private void PointerUp(Vector2 p)
    {
        if (!_pressed) return;
        if (p != _lastPos) PointerMove(p);
        _pressed = false;
        var data = new PointerEventData(p, _pressPos, p - _lastPos);
        if (_dragging)
        {
            _dragging = false;
            (_dragNode?.Get<IEndDragHandler>())?.OnEndDrag(data);
            _dragHandler = null;
            _dragNode = null;
            return;
        }
        (_pressHandler as IPointerUpHandler)?.OnPointerUp(data);
        _pressHandler = null;
        if (_clickHandler != null && _clickNode != null)
        {
            // A click needs the release over the same widget that was pressed.
            var upNode = Raycast(p);
            for (var n = upNode; n != null; n = n.Parent)
            {
                if (n == _clickNode)
                {
                    if (_clickHandler is Behaviour { IsActiveAndEnabled: true } or not Behaviour) _clickHandler.OnPointerClick(data);
                    break;
                }
            }
        }
        _clickHandler = null;
        _clickNode = null;
        _pressNode = null;
    }

    private void Wheel(Vector2 p, float amount)
    {
        var target = Handler<IScrollHandler>(Raycast(p), out _);
        target?.OnScroll(new PointerEventData(p, p, Vector2.Zero), amount);
    }

    // ---- keyboard ------------------------------------------------------------------------------

    private void KeyDown(Key key, KeyModifiers mods)
    {
        if (Focused is IKeyHandler kh && kh.OnKey(key, mods)) return;
        switch (key)
        {
            case Key.Tab:
                MoveFocus((mods & KeyModifiers.Shift) != 0 ? -1 : 1);
                break;
            case Key.Enter or Key.KeypadEnter:
                Bubble<ISubmitHandler>(static h => h.OnSubmit());
                break;
            case Key.Escape:
                Bubble<ICancelHandler>(static h => h.OnCancel());
                break;
            case Key.Left: MoveByArrow(new Vector2(-1, 0)); break;
            case Key.Right: MoveByArrow(new Vector2(1, 0)); break;
            case Key.Up: MoveByArrow(new Vector2(0, -1)); break;
            case Key.Down: MoveByArrow(new Vector2(0, 1)); break;
        }
    }

    /// <summary>
    /// An arrow: the focus moves to the nearest control that way under the innermost
    /// <see cref="ArrowNavigation"/> around the focused control that takes this axis (none there: it stays);
    /// with nothing focused, a scope navigable by arrows focuses its first control.
    /// </summary>
    private void MoveByArrow(Vector2 direction)
    {
        var scope = TopScope();
        if (scope == null) return;
        bool horizontal = direction.X != 0;
        if (Focused is not Behaviour { Node: { } from })
        {
            if (Navigation(scope, horizontal) != null || HasNavigation(scope, horizontal)) MoveFocus(1);
            return;
        }
        for (var n = from; n != null; n = n == scope ? null : n.Parent)
        {
            if (Navigation(n, horizontal) == null) continue;
            _focusScratch.Clear();
            Collect(n, _focusScratch);
            // Rows first: Up and Down go to the nearest row that way (by the gap between edges), then to the
            // control of it most in line; Left and Right stay in the row (controls level with the focused one).
            var fromRect = from.Rect;
            bool vertical = !horizontal;
            float nearest = float.MaxValue;
            foreach (var f in _focusScratch)
                if (Ahead(f, fromRect, direction, out float gap, out float across)) nearest = MathF.Min(nearest, vertical ? gap : across);
            IFocusable? best = null;
            float bestSecond = float.MaxValue;
            foreach (var f in _focusScratch)
            {
                if (!Ahead(f, fromRect, direction, out float gap, out float across)) continue;
                float first = vertical ? gap : across, second = vertical ? across : gap;
                if (first > nearest + LineTolerance || (horizontal && across > 0)) continue;
                if (second < bestSecond) (best, bestSecond) = (f, second);
            }
            if (best != null)
            {
                SetFocus(best);
                RevealFocused();
            }
            // Nothing further down or up: a list of rows without controls (a board) scrolls instead.
            else if (vertical) ScrollList(n, direction.Y);
            // The end of a row stays the end: the arrow does not jump to another row.
            return;
        }
    }

    /// <summary>Scrolls the first vertical list under <paramref name="group"/> that can move that way by one wheel step.</summary>
    private static bool ScrollList(Node group, float down)
    {
        foreach (var c in group.ChildArray)
        {
            if (!c.ActiveInHierarchy || c.IsFocusScope) continue;
            if (c.Get<ScrollView>() is { IsActiveAndEnabled: true, Vertical: true } list
                && (down > 0 ? list.ScrollPosition.Y < list.MaxScroll.Y - 0.5f : list.ScrollPosition.Y > 0.5f))
            {
                list.OnScroll(new PointerEventData(c.Rect.Center, c.Rect.Center, Vector2.Zero), -down);
                return true;
            }
            if (ScrollList(c, down)) return true;
        }
        return false;
    }

    /// <summary>How far apart two controls' edges may be along an arrow and still count as one line.</summary>
    private const float LineTolerance = 24f;

    /// <summary>
    /// Whether a candidate lies ahead of <paramref name="from"/> in <paramref name="direction"/>: its centre
    /// beyond the focused one's; the distance along (up and down: between facing edges; left and right:
    /// between centres), and the distance across between their extents (0 when they overlap across).
    /// </summary>
    private bool Ahead(IFocusable f, RectF from, Vector2 direction, out float gap, out float across)
    {
        gap = across = 0;
        if (ReferenceEquals(f, _focused) || f is not Behaviour { Node: { } node }) return false;
        var to = node.Rect;
        var d = to.Center - from.Center;
        if (Vector2.Dot(d, direction) < 1f) return false;
        if (direction.X != 0)
        {
            gap = MathF.Abs(d.X);
            across = MathF.Max(0, MathF.Max(to.Y - from.Bottom, from.Y - to.Bottom));
        }
        else
        {
            gap = MathF.Max(0, direction.Y > 0 ? to.Y - from.Bottom : from.Y - to.Bottom);
            across = MathF.Max(0, MathF.Max(to.X - from.Right, from.X - to.Right));
        }
        // Among overlapping ones the nearest centre across wins.
        across += MathF.Abs(direction.X != 0 ? d.Y : d.X) * 0.001f;
        return true;
    }

    private static ArrowNavigation? Navigation(Node n, bool horizontal)
    {
        foreach (var b in n.BehaviourArray)
            if (b is ArrowNavigation a && b.IsActiveAndEnabled && (horizontal ? a.Horizontal : a.Vertical)) return a;
        return null;
    }

    private static bool HasNavigation(Node n, bool horizontal)
    {
        foreach (var c in n.ChildArray)
        {
            if (!c.ActiveInHierarchy || c.IsFocusScope) continue;
            if (Navigation(c, horizontal) != null || HasNavigation(c, horizontal)) return true;
        }
        return false;
    }

    /// <summary>
    /// Scrolls every scroll view around the focused control so that the control is in view. A list that
    /// culls its items lays out only those in view, so the item holding the control is revealed first and
    /// the control itself once it has been placed.
    /// </summary>
    private void RevealFocused()
    {
        if (Focused is not Behaviour { Node: { } node }) return;
        _loop.Layout();
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            var scroll = n.Get<ScrollView>();
            if (scroll is not { IsActiveAndEnabled: true }) continue;
            var item = node;
            while (item.Parent != null && item.Parent != scroll.Content && item.Parent != n) item = item.Parent;
            if (item != node && scroll.Reveal(item.Rect)) _loop.Layout();
            if (scroll.Reveal(node.Rect)) _loop.Layout();
        }
    }

    private void Bubble<T>(Func<T, bool> call) where T : class
    {
        if (Focused is Behaviour fb)
        {
            for (var n = fb.Node; n != null; n = n.Parent)
                foreach (var b in n.BehaviourArray)
                    if (b is T t && b.IsActiveAndEnabled && call(t)) return;
        }
        var scope = TopScope();
        if (scope == null) return;
        foreach (var b in scope.BehaviourArray)
            if (b is T t && b.IsActiveAndEnabled && call(t)) return;
    }

    /// <summary>
    /// Whether a node lies in a scope. A widget left focused under a scope that opened over it (an alert
    /// over a form) loses the focus, so its keys and text do not reach the form beneath.
    /// </summary>
    private static bool IsInside(Node node, Node? scope)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == scope) return true;
        return false;
    }

    /// <summary>The last active focus scope in drawing order (the one on top), or the root.</summary>
    public Node? TopScope()
    {
        Node? found = null;
        FindScope(_loop.Root, ref found);
        return found ?? _loop.Root;
    }

    private static void FindScope(Node n, ref Node? found)
    {
        if (!n.ActiveInHierarchy) return;
        if (n.IsFocusScope) found = n;
        foreach (var c in n.ChildArray) FindScope(c, ref found);
    }

    /// <summary>Moves focus to the next (or previous) focusable widget of the top scope, wrapping around.</summary>
    public void MoveFocus(int direction)
    {
        var scope = TopScope();
        if (scope == null) return;
        _focusScratch.Clear();
        Collect(scope, _focusScratch);
        if (_focusScratch.Count == 0) return;
        int i = _focused == null ? -1 : _focusScratch.IndexOf(_focused);
        int next = i < 0
            ? (direction > 0 ? 0 : _focusScratch.Count - 1)
            : ((i + direction) % _focusScratch.Count + _focusScratch.Count) % _focusScratch.Count;
        SetFocus(_focusScratch[next]);
        RevealFocused();
    }

    private static void Collect(Node n, List<IFocusable> into)
    {
        if (!n.ActiveInHierarchy) return;
        foreach (var b in n.BehaviourArray)
            if (b is IFocusable { CanFocus: true } f && b.IsActiveAndEnabled) into.Add(f);
        foreach (var c in n.ChildArray)
        {
            // A nested scope (a popup) is reached only when it is the top scope itself.
            if (c.IsFocusScope) continue;
            Collect(c, into);
        }
    }

    internal void Reset()
    {
        _pressed = _dragging = false;
        _pressNode = _dragNode = _clickNode = null;
        _pressHandler = null;
        _clickHandler = null;
        _dragHandler = null;
        _focused = null;
    }
}
