using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Widgets;

/// <summary>
/// A field showing the chosen option; a click (or Enter/Space when focused) opens the option list above
/// everything else, as a child moved to the top of the scene root. Choosing an option closes it and
/// raises <see cref="OnValueChanged"/>; a click outside the list, or Escape, closes it without a choice.
/// Up/Down change the choice while the field has focus. Options are replaced as a whole.
/// </summary>
public sealed class Dropdown : Behaviour, IRaycastTarget, IPointerClickHandler, IFocusable, IKeyHandler, ICancelHandler
{
    private readonly List<string> _options = new();
    private int _value;
    private bool _focused;
    private Node? _overlay;

    public event Action<int>? OnValueChanged;

    public IReadOnlyList<string> Options => _options;

    /// <summary>Index of the chosen option (clamped to the options; 0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => SetValue(value, notify: false);

    /// <summary>The text of the chosen option, or "" when there are none.</summary>
    public string CaptionText => _value < _options.Count ? _options[_value] : "";

    public bool Interactable { get; set; } = true;
    public bool IsOpen => _overlay != null;

    public FontFace FontFace { get; set; } = FontFace.Body;
    public float Size { get; set; } = Theme.BodySize;
    public Color TextColor { get; set; } = Theme.TextOnCard;
    public Color Background { get; set; } = Color.White;
    public Color BorderColor { get; set; } = Theme.FieldBorder;
    public float Radius { get; set; } = Theme.FieldRadius;
    public float Padding { get; set; } = 24f;

    /// <summary>Height of one row of the open list.</summary>
    public float ItemHeight { get; set; } = 80f;

    /// <summary>Rows shown before the list scrolls.</summary>
    public int MaxVisibleItems { get; set; } = 6;

    public bool RaycastTarget => true;
    public bool CanFocus => Interactable && IsActiveAndEnabled;

    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        _options.AddRange(options);
        Refresh();
    }

    public void ClearOptions()
    {
        _options.Clear();
        Refresh();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        Refresh();
    }

    private void Refresh()
    {
        // The choice stays an index; it is only brought back inside the list.
        _value = _options.Count == 0 ? 0 : Math.Clamp(_value, 0, _options.Count - 1);
        if (IsOpen) Hide();
    }

    private void SetValue(int value, bool notify)
    {
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged?.Invoke(v);
    }

    // ---- open list ---------------------------------------------------------------------------

    public void Show()
    {
        if (IsOpen || !Interactable || _options.Count == 0 || Node.Loop == null) return;
        var loop = Node.Loop;
        loop.Layout();
        var overlay = loop.Root.Child("DropdownList");
        overlay.IsFocusScope = true;
        overlay.Add(new Blocker(this));

        var field = Node.Rect;
        float s = Node.WorldScale;
        int visible = Math.Min(_options.Count, Math.Max(1, MaxVisibleItems));
        float h = visible * ItemHeight * s + 16 * s;
        float below = GameLoop.DesignSize.Y - field.Bottom;
        float y = below >= h + 8 * s || below >= field.Y ? field.Bottom + 8 * s : field.Y - 8 * s - h;
        var panel = overlay.Child("Panel").SetRect(field.X, y, field.Width, h);
        panel.Add(new Image(Background) { Radius = Radius, Shadow = true, RaycastTarget = true });
        var viewNode = panel.Child("Items").Stretch(0, 8 * s, 0, 8 * s);
        var view = viewNode.Add(new ScrollView());
        view.Content.Add(new VerticalLayout { FitHeight = true, StretchChildren = true });
        for (int i = 0; i < _options.Count; i++)
        {
            int index = i;
            var row = view.Content.Child("Item" + i).SetRect(0, 0, field.Width, ItemHeight * s);
            row.Add(new Image(i == _value ? Theme.CardPressed : Background));
            row.Add(new Button()).OnClick += () => Choose(index);
            row.Child("Text").Stretch(Padding * s, 0, Padding * s, 0)
                .Add(new Label(_options[i], Size * s, TextColor, FontFace) { VerticalAlign = VerticalAlign.Middle, Wrap = false });
        }
        // Show the chosen row.
        loop.Layout();
        view.ScrollPosition = new Vector2(0, Math.Clamp((_value - visible + 1) * ItemHeight * s, 0, Math.Max(0, (_options.Count - visible) * ItemHeight * s)));
        _overlay = overlay;
    }

    public void Hide()
    {
        var o = _overlay;
        _overlay = null;
        o?.Destroy();
    }

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    protected internal override void OnDisable() => Hide();

    protected internal override void OnDestroy() => Hide();

    // ---- input -------------------------------------------------------------------------------

    public void OnPointerClick(in PointerEventData e)
    {
        if (!Interactable) return;
        if (IsOpen) Hide();
        else Show();
    }

    public void OnFocus() => _focused = !Input.PointerPressedThisFrame;
    public void OnBlur() => _focused = false;

    public bool OnKey(Key key, KeyModifiers modifiers)
    {
        if (!Interactable) return false;
        switch (key)
        {
            case Key.Space or Key.Enter or Key.KeypadEnter:
                if (IsOpen) Hide();
                else Show();
                return true;
            case Key.Up:
                Value = _value - 1;
                if (IsOpen) { Hide(); Show(); }
                return true;
            case Key.Down:
                Value = _value + 1;
                if (IsOpen) { Hide(); Show(); }
                return true;
            case Key.Escape when IsOpen:
                Hide();
                return true;
        }
        return false;
    }

    public void OnText(int codepoint) { }

    public bool OnCancel()
    {
        if (!IsOpen) return false;
        Hide();
        return true;
    }

    // ---- drawing -----------------------------------------------------------------------------

    protected internal override void OnDraw(DrawContext ctx)
    {
        var rect = Node.Rect;
        float s = ctx.Scale;
        var bg = Interactable ? Background : Background.Shade(-0.04f);
        Panel.Fill(ctx, rect, bg, Radius);
        Panel.Border(ctx, rect, _focused || IsOpen ? Theme.FocusBorder : BorderColor, Theme.FieldBorderWidth, Radius);
        if (_focused) FocusRing.Draw(ctx, rect, Radius, bg);
        var caption = CaptionText;
        float size = Size * s;
        if (caption.Length > 0)
        {
            ctx.PushClip(RectF.FromEdges(rect.X + Padding * s, rect.Y, rect.Right - (Padding + 32) * s, rect.Bottom));
            ctx.Renderer.DrawText(caption, new Vector2(rect.X + Padding * s, rect.Y + (rect.Height - size) / 2f), FontFace, size, ctx.Fade(TextColor));
            ctx.PopClip();
        }
        // A small chevron at the right, pointing down (up while open).
        var color = ctx.Fade(Theme.MutedOnCard);
        float cx = rect.Right - (Padding + 10) * s, cy = rect.Center.Y;
        for (int i = 0; i < 4; i++)
        {
            float w = (16 - i * 4) * s;
            float row = IsOpen ? 3 - i : i;
            ctx.Renderer.FillRect(new RectF(cx - w / 2f, cy - 6 * s + row * 3 * s, w, 3 * s), color);
        }
    }

    /// <summary>Covers the screen under the open list: a press outside the list closes it; Escape too.</summary>
    private sealed class Blocker(Dropdown owner) : Behaviour, IRaycastTarget, IPointerDownHandler, ICancelHandler
    {
        public bool RaycastTarget => true;

        public void OnPointerDown(in PointerEventData e)
        {
            // Presses on the list's rows reach their buttons; only the bare blocker closes.
            var hit = Node.Loop?.Events.Raycast(e.Position);
            if (hit == Node) owner.Hide();
        }

        public bool OnCancel() => owner.OnCancel();
    }
}
