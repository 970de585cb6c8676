/*
 * Edits one line of text held in _text, with a caret and an anchor whose span is the selection.
 * Typed code points, key deletions and clipboard edits go through Insert or Remove, which place
 * the caret and pass the new string to Change; text set from code goes through SetText. Both
 * routes rebuild _display, the string that is measured and drawn, and mark the geometry dirty.
 * UpdateGeometry measures caret, selection and scroll again when layout, drawing or hit testing
 * next asks. Pointer presses and drags become text positions through IndexAt, and user edits stay
 * pending until Enter or loss of focus raises OnEndEdit.
 */
using System.Numerics;
using System.Text;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Platform;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Widgets;

/// <summary>
/// The kind filters typed and pasted characters through Accepts; text assigned from code is not
/// checked against it.
/// </summary>
public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>No spaces or other white space.</summary>
    Email,
    /// <summary>Digits with an optional leading minus sign.</summary>
    Integer,
    /// <summary>Digits only.</summary>
    Digits,
    /// <summary>Any printable character, shown masked, never copied.</summary>
    Password,
}

/// <summary>
/// A one-line text field: typing at the caret, caret keys (Left/Right, Ctrl for words, Home/End),
/// selection (Shift with the caret keys, Ctrl+A, mouse drag, double click for a word, click to place), Backspace/Delete,
/// clipboard (Ctrl+C, Ctrl+X, Ctrl+V; a password is never copied), a character limit, content types,
/// masking for passwords and horizontal scrolling that keeps the caret in view.
/// Enter raises <see cref="OnSubmit"/> and <see cref="OnEndEdit"/> and is then left unused, so the
/// surrounding form's submit handler runs as well; Escape and Tab are left to the form too.
/// <see cref="OnEndEdit"/> is also raised when the field loses focus after an edit.
/// </summary>
public sealed class InputField : Behaviour, IHasText, IRaycastTarget, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IFocusable, IKeyHandler
{
    private string _text = "";
    /// <summary>
    /// Same length as _text in UTF-16 units, masked or not, so a caret index is valid in both
    /// strings.
    /// </summary>
    private string _display = "";
    /// <summary>
    /// UTF-16 indices into _text. The anchor is the fixed end of the selection and the caret the
    /// moving one, so either may be the larger; equal values mean no selection.
    /// </summary>
    private int _caret, _anchor;
    /// <summary>
    /// _pointerFocus tells OnFocus that a press has already placed the caret; _editedSinceEnd means
    /// a user edit has not yet been reported by OnEndEdit.
    /// </summary>
    private bool _focused, _pointerFocus, _editedSinceEnd;
    private double _blinkStart;
    /// <summary>
    /// Design units hidden to the left of the inner box; UpdateGeometry keeps it between 0 and the
    /// overflow of the text.
    /// </summary>
    private float _scroll;
    private bool _geometryDirty = true;
    /// <summary>
    /// Unscaled distances from the start of the text, before scrolling; drawing subtracts _scroll
    /// and multiplies by the scale.
    /// </summary>
    private float _caretX, _selX0, _selX1, _textWidth;
    /// <summary>
    /// Layout size the cached geometry was measured for; a different size forces a new measurement
    /// even when nothing was edited.
    /// </summary>
    private Vector2 _geometryFor;
    private char _mask = '\u25CF';
    private bool _isPassword;
    private int _limit;
    private ContentType _contentType;
    /// <summary>
    /// Scroll view that receives the current drag, or null while the drag selects text; chosen once
    /// in OnBeginDrag.
    /// </summary>
    private ScrollView? _dragForward;
    /// <summary>
    /// Negative infinity means no earlier press can pair with the next one.
    /// </summary>
    private double _lastPress = double.NegativeInfinity;
    private int _lastPressIndex;

    /// <summary>Two presses within this time select a word.</summary>
    public const double DoubleClickSeconds = 0.35;

    /// <summary>
    /// Raised after text, caret and display are updated, and only if the text differs, so a handler
    /// may read the field's new state.
    /// </summary>
    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;
    public event Action<string>? OnSubmit;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>
    /// Changes the text like the Text setter, with the same line-break removal and limit, but
    /// without raising OnValueChanged.
    /// </summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public string Placeholder { get; set; } = "";

    public bool Interactable { get; set; } = true;

    /// <summary>Shows every character as <see cref="MaskCharacter"/>; copying is refused.</summary>
    public bool IsPassword
    {
        // Either source is enough: clearing the flag has no effect while the content type is
        // Password.
        get => _isPassword || _contentType == ContentType.Password;
        set { _isPassword = value; Invalidate(); }
    }

    public char MaskCharacter { get => _mask; set { _mask = value; Invalidate(); } }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            // The limit counts UTF-16 units, so an emoji outside the basic plane uses two.
            // Negative values become 0, meaning no limit.
            _limit = Math.Max(0, value);
            // Passing the current text back through SetText shortens it to the new limit and
            // notifies listeners.
            if (_limit > 0 && _text.Length > _limit) SetText(_text, notify: true);
        }
    }

    public ContentType ContentType { get => _contentType; set { _contentType = value; Invalidate(); } }

    public FontFace FontFace { get; set; } = FontFace.Body;
    public float Size { get; set; } = Theme.BodySize;
    public Color TextColor { get; set; } = Theme.TextOnCard;
    public Color PlaceholderColor { get; set; } = Theme.MutedOnCard;
    public Color Background { get; set; } = Color.White;
    public Color BorderColor { get; set; } = Theme.FieldBorder;
    public Color FocusBorderColor { get; set; } = Theme.FocusBorder;
    public Color SelectionColor { get; set; } = new(255, 197, 61, 110);
    public float Radius { get; set; } = Theme.FieldRadius;
    public float BorderThickness { get; set; } = Theme.FieldBorderWidth;
    public float Padding { get; set; } = 24f;

    public int CaretPosition => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);
    public bool IsFocused => _focused;

    /// <summary>What the field shows: the text, or the mask characters for a password.</summary>
    public string DisplayText => _display;

    /// <summary>How far the text is scrolled to the left, in design units.</summary>
    public float ScrollOffset { get { UpdateGeometry(); return _scroll; } }

    /// <summary>Whether the caret is drawn in this frame (focused, in the visible half of its 1 Hz blink).</summary>
    public bool CaretVisible => _focused && Node?.Loop != null && ((Time.Now - _blinkStart) % 1.0 + 1.0) % 1.0 < 0.5;

    public bool RaycastTarget => true;

    public bool CanFocus => Interactable && IsActiveAndEnabled;

    /// <summary>Moves the caret (and collapses the selection).</summary>
    public void SetCaret(int index) => MoveCaret(index, extend: false);

    public void Select(int start, int end)
    {
        // The start becomes the anchor and the end the caret, so a start beyond the end gives a
        // selection that later Shift moves extend from its left side.
        _anchor = Math.Clamp(start, 0, _text.Length);
        _caret = Math.Clamp(end, 0, _text.Length);
        Touched();
    }

    public void SelectAll() => Select(0, _text.Length);

    // ---- focus -------------------------------------------------------------------------------

    public void OnFocus()
    {
        _focused = true;
        // Focus that did not come from a press puts the caret at the end; after a press the caret
        // stays where the pointer placed it.
        if (!_pointerFocus) Select(_text.Length, _text.Length);
        _pointerFocus = false;
        Touched();
    }

    public void OnBlur()
    {
        _focused = false;
        // Collapses the selection onto the caret, so it does not reappear when focus returns.
        _anchor = _caret;
        Invalidate();
        if (_editedSinceEnd)
        {
            // Cleared before the event, so a handler that causes another blur does not report the
            // same edit twice.
            _editedSinceEnd = false;
            OnEndEdit?.Invoke(_text);
        }
    }

    protected internal override void OnDisable()
    {
        // Gives up focus only if this field holds it, leaving another control's focus alone.
        if (Node.Loop?.Events.Focused == this) Node.Loop.Events.SetFocus(null);
    }

    // ---- pointer -----------------------------------------------------------------------------

    public void OnPointerDown(in PointerEventData e)
    {
        if (!Interactable) return;
        // Must be set before focus arrives, because OnFocus would otherwise move the caret to the
        // end.
        _pointerFocus = !_focused;
        int index = IndexAt(e.Position.X);
        bool extend = (Input.Modifiers & KeyModifiers.Shift) != 0 && _focused;
        // The first press that gives focus does not count on its own: the second must find the
        // field focused, within the time limit and at most one index away, which tolerates a small
        // slip of the pointer.
        bool twice = _focused && Time.Now - _lastPress < DoubleClickSeconds && Math.Abs(index - _lastPressIndex) <= 1;
        // A recognised double click resets the time, so a third quick press places the caret
        // instead of selecting the word again.
        _lastPress = twice ? double.NegativeInfinity : Time.Now;
        _lastPressIndex = index;
        // A password skips word selection, which would reveal where its words begin and end.
        if (twice && !IsPassword)
        {
            // A double click selects the word under the pointer.
            int start = index, end = index;
            while (start > 0 && IsWordChar(_text[start - 1])) start--;
            while (end < _text.Length && IsWordChar(_text[end])) end++;
            Select(start, end);
            return;
        }
        MoveCaret(index, extend);
    }

    /// <summary>A drag that is mostly vertical, or on a field without focus, scrolls the scroll view around the field.</summary>
    public void OnBeginDrag(in PointerEventData e)
    {
        var d = e.Position - e.PressPosition;
        // Decided once from the movement since the press. With no scroll view among the parents
        // this is null, and the drag extends the selection instead.
        _dragForward = (!_focused || MathF.Abs(d.Y) > MathF.Abs(d.X)) ? Node.Parent?.GetInParents<ScrollView>() : null;
        _dragForward?.OnBeginDrag(e);
    }

    public void OnDrag(in PointerEventData e)
    {
        // Forwarding comes before the Interactable check, so dragging across a disabled field can
        // still scroll the page.
        if (_dragForward != null)
        {
            _dragForward.OnDrag(e);
            return;
        }
        if (!Interactable) return;
        MoveCaret(IndexAt(e.Position.X), extend: true);
    }

    public void OnEndDrag(in PointerEventData e)
    {
        _dragForward?.OnEndDrag(e);
        _dragForward = null;
    }

    // ---- keys --------------------------------------------------------------------------------

    public bool OnKey(Key key, KeyModifiers mods)
    {
        if (!Interactable) return false;
        bool shift = (mods & KeyModifiers.Shift) != 0;
        bool ctrl = (mods & KeyModifiers.Control) != 0;
        switch (key)
        {
            case Key.Left:
                // Without Shift, a selection collapses to its left edge and the caret goes no
                // further: with 2 to 5 selected, Left gives 2 and Right gives 5.
                if (HasSelection && !shift) MoveCaret(SelectionStart, false);
                else MoveCaret(ctrl ? WordLeft(_caret) : PrevIndex(_caret), shift);
                return true;
            case Key.Right:
                if (HasSelection && !shift) MoveCaret(SelectionEnd, false);
                else MoveCaret(ctrl ? WordRight(_caret) : NextIndex(_caret), shift);
                return true;
            case Key.Home:
                MoveCaret(0, shift);
                return true;
            case Key.End:
                MoveCaret(_text.Length, shift);
                return true;
            case Key.Backspace:
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) Remove(ctrl ? WordLeft(_caret) : PrevIndex(_caret), _caret);
                return true;
            case Key.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) Remove(_caret, ctrl ? WordRight(_caret) : NextIndex(_caret));
                return true;
            case Key.A when ctrl:
                SelectAll();
                return true;
            case Key.C when ctrl:
                Copy();
                return true;
            case Key.X when ctrl:
                if (!IsPassword && HasSelection)
                {
                    Copy();
                    DeleteSelection();
                }
                // Ctrl+X counts as handled even when nothing is cut, as for a password.
                return true;
            case Key.V when ctrl:
                Paste();
                return true;
            case Key.Enter or Key.KeypadEnter:
                // Cleared before the events, so losing focus after Enter does not raise OnEndEdit
                // again unless another edit follows.
                _editedSinceEnd = false;
                OnSubmit?.Invoke(_text);
                OnEndEdit?.Invoke(_text);
                return false; // the form's submit handler goes on
            default:
                return false;
        }
    }

    public void OnText(int codepoint)
    {
        // Rune.IsValid rejects lone surrogates and values beyond Unicode, for which the Rune
        // constructor would throw.
        if (!Interactable || codepoint < 32 || codepoint == 127 || !Rune.IsValid(codepoint)) return;
        var rune = new Rune(codepoint);
        if (!Accepts(rune, SelectionStart)) return;
        Span<char> buf = stackalloc char[2];
        int n = rune.EncodeToUtf16(buf);
        Insert(buf[..n].ToString());
    }

    // ---- editing -----------------------------------------------------------------------------

    private void Copy()
    {
        if (IsPassword || !HasSelection) return;
        Loop.Services.Find<IClipboard>()?.SetText(SelectedText);
    }

    private void Paste()
    {
        var clip = Loop.Services.Find<IClipboard>()?.GetText();
        if (string.IsNullOrEmpty(clip)) return;
        var sb = new StringBuilder(clip.Length);
        // Pasted text replaces the selection, so each rune is judged at the index where it will
        // land: pasting "--5" at the start of an empty Integer field keeps the first minus at 0,
        // drops the second at 1 and gives "-5".
        int at = SelectionStart;
        foreach (var rune in clip.EnumerateRunes())
        {
            if (rune.Value < 32 || rune.Value == 127) continue; // line breaks and tabs do not belong in a one-line field
            if (Accepts(rune, at + sb.Length)) sb.Append(rune.ToString());
        }
        if (sb.Length > 0) Insert(sb.ToString());
    }

    private bool Accepts(Rune r, int position) => ContentType switch
    {
        ContentType.Digits => r.Value is >= '0' and <= '9',
        ContentType.Integer => r.Value is >= '0' and <= '9' || (r.Value == '-' && position == 0 && !_text.StartsWith('-')),
        ContentType.Email => !Rune.IsWhiteSpace(r) && !Rune.IsControl(r),
        _ => !Rune.IsControl(r),
    };

    private void Insert(string s)
    {
        int start = SelectionStart, end = SelectionEnd;
        // The selection is about to be replaced, so its length counts as free: limit 5, four
        // characters and two selected leave room for 3.
        int room = _limit > 0 ? _limit - (_text.Length - (end - start)) : int.MaxValue;
        if (room <= 0) return;
        if (s.Length > room)
        {
            int cut = room;
            // Cutting between the halves of a surrogate pair would leave an invalid character, so
            // the whole pair is dropped.
            if (cut > 0 && char.IsHighSurrogate(s[cut - 1])) cut--;
            if (cut <= 0) return;
            s = s[..cut];
        }
        var next = string.Concat(_text.AsSpan(0, start), s, _text.AsSpan(end));
        // Set before Change, so the geometry and the OnValueChanged handler see the caret behind
        // the inserted text.
        _caret = _anchor = start + s.Length;
        Change(next);
    }

    private void DeleteSelection() => Remove(SelectionStart, SelectionEnd);

    private void Remove(int start, int end)
    {
        if (end <= start) return;
        var next = string.Concat(_text.AsSpan(0, start), _text.AsSpan(end));
        _caret = _anchor = start;
        Change(next);
    }

    private void Change(string next)
    {
        // Typing a letter over the same selected letter leaves the text equal: the caret moves,
        // but no event is raised and no edit is recorded.
        bool changed = !string.Equals(next, _text, StringComparison.Ordinal);
        _text = next;
        Invalidate();
        Touched();
        if (!changed) return;
        _editedSinceEnd = true;
        OnValueChanged?.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        value = value.Replace("\r", "").Replace("\n", "");
        if (_limit > 0 && value.Length > _limit)
        {
            int cut = _limit;
            if (char.IsHighSurrogate(value[cut - 1])) cut--;
            value = value[..cut];
        }
        bool changed = !string.Equals(value, _text, StringComparison.Ordinal);
        _text = value;
        // A focused field keeps its caret and selection as far as the new text reaches; an
        // unfocused one moves both to the end.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        if (!_focused) _caret = _anchor = _text.Length;
        Invalidate();
        // _editedSinceEnd is left alone, so text set from code does not cause OnEndEdit on blur.
        if (changed && notify) OnValueChanged?.Invoke(_text);
    }

    private void MoveCaret(int index, bool extend)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        // An index between the halves of a surrogate pair steps back to the front of the pair.
        if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret])) _caret--;
        if (!extend) _anchor = _caret;
        Touched();
    }

    /// <summary>
    /// Steps over a surrogate pair as one character: in a text of one letter and one emoji, length
    /// 3, the index before 3 is 1.
    /// </summary>
    private int PrevIndex(int i) => i <= 0 ? 0 : i - (i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? 2 : 1);
    private int NextIndex(int i) => i >= _text.Length ? _text.Length : i + (i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? 2 : 1);

    private int WordLeft(int i)
    {
        // Masked text jumps to the end of the line, so the caret does not betray where the spaces
        // are.
        if (IsPassword) return 0;
        while (i > 0 && !IsWordChar(_text[i - 1])) i--;
        while (i > 0 && IsWordChar(_text[i - 1])) i--;
        return i;
    }

    private int WordRight(int i)
    {
        if (IsPassword) return _text.Length;
        while (i < _text.Length && !IsWordChar(_text[i])) i++;
        while (i < _text.Length && IsWordChar(_text[i])) i++;
        return i;
    }

    /// <summary>
    /// Surrogates count as word characters, so word moves do not stop inside a pair.
    /// </summary>
    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c);

    private void Touched()
    {
        // Restarts the blink, so the caret shows at once after a move or edit; without a loop
        // there is no clock to read.
        _blinkStart = Node?.Loop != null ? Time.Now : 0;
        _geometryDirty = true;
    }

    private void Invalidate()
    {
        _display = IsPassword ? new string(_mask, _text.Length) : _text;
        _geometryDirty = true;
    }

    // ---- geometry and drawing ----------------------------------------------------------------

    private ITextMeasurer Measurer => Node?.Loop?.TextMeasurer ?? Fallback;
    private static readonly ITextMeasurer Fallback = new EstimatedTextMeasurer();

    private float InnerWidth => MathF.Max(0, (Node?.LayoutSize.X ?? 0) - 2 * Padding);

    private float Measure(int length) => length <= 0 ? 0 : Measurer.MeasureWidth(_display.AsSpan(0, length), FontFace, Size);

    private void UpdateGeometry()
    {
        var box = Node?.LayoutSize ?? Vector2.Zero;
        if (!_geometryDirty && box == _geometryFor) return;
        _geometryDirty = false;
        _geometryFor = box;
        _textWidth = Measure(_display.Length);
        _caretX = Measure(_caret);
        _selX0 = Measure(SelectionStart);
        _selX1 = Measure(SelectionEnd);
        float inner = InnerWidth;
        const float caretRoom = 2f;
        // Scrolls just enough to show the caret: inner width 100 and caret at 150 give a scroll of
        // 52.
        if (_caretX - _scroll > inner - caretRoom) _scroll = _caretX - inner + caretRoom;
        if (_caretX - _scroll < 0) _scroll = _caretX;
        float maxScroll = MathF.Max(0, _textWidth + caretRoom - inner);
        // Pulls the text back after deletions: shortened to a width of 60 in that box, it returns
        // to a scroll of 0.
        _scroll = Math.Clamp(_scroll, 0, maxScroll);
    }

    /// <summary>The character boundary nearest to a design-space x coordinate.</summary>
    public int IndexAt(float x)
    {
        UpdateGeometry();
        float s = Node.WorldScale;
        // Undoes the node's scale, then the padding and scroll, to get a distance from the start
        // of the text; the lower bound avoids division by zero.
        float local = (x - Node.Rect.X) / MathF.Max(s, 1e-6f) - Padding + _scroll;
        if (local <= 0) return 0;
        float prev = 0;
        for (int i = 1; i <= _display.Length; i++)
        {
            float w = Measure(i);
            // The nearer boundary wins and a tie goes right: between boundaries at 10 and 20, 13
            // gives the left one and 15 the right.
            if (local < w) return local - prev < w - local ? i - 1 : i;
            prev = w;
        }
        return _display.Length;
    }

    protected internal override void OnLayout() => UpdateGeometry();

    protected internal override void OnDraw(DrawContext ctx)
    {
        UpdateGeometry();
        var rect = Node.Rect;
        float s = ctx.Scale;
        var r = ctx.Renderer;
        float radius = Panel.ClampRadius(rect, Radius * s);
        r.FillRect(rect, ctx.Fade(Interactable ? Background : Background.Shade(-0.04f)), radius);
        Panel.Border(ctx, rect, _focused ? FocusBorderColor : BorderColor, BorderThickness, Radius);
        if (_focused) FocusRing.Draw(ctx, rect, Radius, Background);

        // The clip covers the padded width but the full height; background, border and ring are
        // drawn before it so that it does not cut them.
        var inner = RectF.FromEdges(rect.X + Padding * s, rect.Y, rect.Right - Padding * s, rect.Bottom);
        float size = Size * s;
        float textY = rect.Y + (rect.Height - size) / 2f;
        ctx.PushClip(inner);
        if (_display.Length == 0)
        {
            if (Placeholder.Length > 0)
                r.DrawText(Placeholder, new Vector2(inner.X, textY), FontFace, size, ctx.Fade(PlaceholderColor));
        }
        else
        {
            float x0 = inner.X - _scroll * s;
            if (_focused && HasSelection)
                r.FillRect(new RectF(x0 + _selX0 * s, textY - 2 * s, (_selX1 - _selX0) * s, size + 4 * s), ctx.Fade(SelectionColor));
            r.DrawText(_display, new Vector2(x0, textY), FontFace, size, ctx.Fade(TextColor));
        }
        if (CaretVisible)
            r.FillRect(new RectF(inner.X + (_caretX - _scroll) * s - s, textY - 2 * s, 2 * s, size + 4 * s), ctx.Fade(TextColor));
        ctx.PopClip();
    }
}
