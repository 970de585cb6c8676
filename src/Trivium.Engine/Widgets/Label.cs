using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Widgets;

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// Text in the node's rectangle: alignment on both axes, word wrapping to the width (explicit line breaks
/// always break), optional shrinking until the text fits. The wrapped lines are kept between frames and
/// rebuilt only when the text, the font or the rectangle's size changes.
/// </summary>
public sealed class Label : Behaviour, IHasText
{
    private readonly record struct Line(int Start, int Length, float Width);

    private readonly List<Line> _lines = new();
    private string _text = "";
    private FontFace _face = FontFace.Body;
    private float _size = Theme.BodySize;
    private bool _wrap = true, _shrink;
    private float _minSize = 12f, _lineSpacing = 1f;
    private bool _dirty = true;
    private Vector2 _laidOutFor = new(-1, -1);
    private ITextMeasurer? _measuredWith;
    private float _effectiveSize;
    private float _lineHeight;

    public Label() { }

    public Label(string text, float size = Theme.BodySize, Color? color = null, FontFace face = FontFace.Body)
    {
        _text = text ?? "";
        _size = size;
        _face = face;
        if (color is { } c) Color = c;
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            _dirty = true;
        }
    }

    public FontFace FontFace { get => _face; set { if (_face != value) { _face = value; _dirty = true; } } }

    /// <summary>Font size in design units.</summary>
    public float Size { get => _size; set { if (_size != value) { _size = value; _dirty = true; } } }

    public Color Color { get; set; } = Color.White;

    public HorizontalAlign Align { get; set; } = HorizontalAlign.Left;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Top;

    /// <summary>Breaks lines at spaces to fit the width (a word longer than the width is broken between letters).</summary>
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _dirty = true; } } }

    /// <summary>Makes the text smaller, down to <see cref="MinSize"/>, until it fits the rectangle.</summary>
    public bool ShrinkToFit { get => _shrink; set { if (_shrink != value) { _shrink = value; _dirty = true; } } }

    public float MinSize { get => _minSize; set { if (_minSize != value) { _minSize = value; _dirty = true; } } }

    /// <summary>Multiplies the face's line height (1.25 of the size).</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; _dirty = true; } } }

    /// <summary>A soft shadow drawn under the text (2 units down); null for none.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>Number of lines as last laid out.</summary>
    public int LineCount { get { EnsureLines(); return _lines.Count; } }

    /// <summary>The size the text is drawn at (smaller than <see cref="Size"/> when shrunk to fit).</summary>
    public float EffectiveSize { get { EnsureLines(); return _effectiveSize; } }

    /// <summary>Height of the laid-out text in design units.</summary>
    public float PreferredHeight { get { EnsureLines(); return _lines.Count * _lineHeight; } }

    /// <summary>Width of the widest laid-out line in design units.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureLines();
            float w = 0;
            foreach (var l in _lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    /// <summary>The text of one laid-out line.</summary>
    public string LineText(int index)
    {
        EnsureLines();
        var l = _lines[index];
        return _text.Substring(l.Start, l.Length);
    }

    protected internal override void OnLayout() => EnsureLines();

    protected internal override void OnDraw(DrawContext ctx)
    {
        EnsureLines();
        if (_lines.Count == 0) return;
        var color = ctx.Fade(Color);
        if (color.A == 0) return;
        var rect = Node.Rect;
        float s = ctx.Scale;
        float lh = _lineHeight * s;
        float size = _effectiveSize * s;
        float total = _lines.Count * lh;
        float y = VerticalAlign switch
        {
            VerticalAlign.Middle => rect.Y + (rect.Height - total) / 2f,
            VerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y,
        };
        y += (lh - size) / 2f;
        var r = ctx.Renderer;
        var shadow = ShadowColor is { } sc ? ctx.Fade(sc) : Color.Transparent;
        var text = _text.AsSpan();
        for (int i = 0; i < _lines.Count; i++, y += lh)
        {
            var line = _lines[i];
            if (line.Length == 0) continue;
            float w = line.Width * s;
            float x = Align switch
            {
                HorizontalAlign.Center => rect.X + (rect.Width - w) / 2f,
                HorizontalAlign.Right => rect.Right - w,
                _ => rect.X,
            };
            var span = text.Slice(line.Start, line.Length);
            if (shadow.A > 0) r.DrawText(span, new Vector2(x, y + 2 * s), _face, size, shadow);
            r.DrawText(span, new Vector2(x, y), _face, size, color);
        }
    }

    private ITextMeasurer Measurer => Node?.Loop?.TextMeasurer ?? Fallback;
    private static readonly ITextMeasurer Fallback = new EstimatedTextMeasurer();

    private void EnsureLines()
    {
        var box = Node?.LayoutSize ?? Vector2.Zero;
        var m = Measurer;
        if (!_dirty && box == _laidOutFor && ReferenceEquals(m, _measuredWith)) return;
        _dirty = false;
        _laidOutFor = box;
        _measuredWith = m;

        float size = _size;
        Build(m, size, box.X);
        if (_shrink)
        {
            while (size > _minSize && !Fits(box))
            {
                size = MathF.Max(_minSize, size - MathF.Max(1f, size * 0.05f));
                Build(m, size, box.X);
            }
        }
    }

    private bool Fits(Vector2 box)
    {
        if (_lines.Count * _lineHeight > box.Y + 0.01f) return false;
        foreach (var l in _lines)
            if (l.Width > box.X + 0.01f) return false;
        return true;
    }

    private void Build(ITextMeasurer m, float size, float maxWidth)
    {
        _effectiveSize = size;
        _lineHeight = m.LineHeight(_face, size) * _lineSpacing;
        _lines.Clear();
        var text = _text;
        if (text.Length == 0) return;
        bool wrap = _wrap && maxWidth > 0;
        int i = 0;
        while (true)
        {
            int e = text.IndexOf('\n', i);
            int end = e < 0 ? text.Length : e;
            int pEnd = end > i && text[end - 1] == '\r' ? end - 1 : end;
            if (wrap) WrapParagraph(m, size, maxWidth, i, pEnd);
            else AddLine(m, size, i, pEnd);
            if (e < 0) break;
            i = e + 1;
        }
    }

    private void AddLine(ITextMeasurer m, float size, int start, int end) =>
        _lines.Add(new Line(start, end - start, end > start ? m.MeasureWidth(_text.AsSpan(start, end - start), _face, size) : 0));

    private void WrapParagraph(ITextMeasurer m, float size, float max, int start, int end)
    {
        var text = _text;
        int lineStart = start, lineEnd = start, p = start;
        bool emitted = false;
        while (p < end)
        {
            int ws = p;
            while (ws < end && text[ws] == ' ') ws++;
            if (ws >= end) break;
            int we = ws;
            while (we < end && text[we] != ' ') we++;

            float w = m.MeasureWidth(text.AsSpan(lineStart, we - lineStart), _face, size);
            if (w <= max)
            {
                lineEnd = we;
                p = we;
                continue;
            }
            if (lineEnd > lineStart)
            {
                // The word goes to the next line.
                AddLine(m, size, lineStart, lineEnd);
                emitted = true;
                lineStart = lineEnd = p = ws;
                continue;
            }
            // A single word wider than the line: break it between letters.
            lineStart = ws;
            int k = ws + 1;
            if (char.IsHighSurrogate(text[ws]) && k < we) k++;
            while (k < we)
            {
                int next = k + (char.IsHighSurrogate(text[k]) && k + 1 < we ? 2 : 1);
                if (m.MeasureWidth(text.AsSpan(ws, next - ws), _face, size) > max) break;
                k = next;
            }
            AddLine(m, size, ws, k);
            emitted = true;
            lineStart = lineEnd = p = k;
        }
        if (lineEnd > lineStart || !emitted) AddLine(m, size, lineStart, Math.Max(lineStart, lineEnd));
    }
}
