using System.Numerics;
using System.Runtime.CompilerServices;

namespace Trivium.Engine.Rendering;

/// <summary>
/// A renderer that draws nothing and sums up every call it gets (shape, colour, text, texture, clip)
/// into one 64-bit value. <see cref="FramePacer"/> walks the scene with it after every frame: when the
/// value equals the shown frame's, the picture on screen is already right and the frame is not drawn again.
/// It also keeps each drawing call's own hash (with the clip it is drawn under) and the area it may
/// touch, so that <see cref="Damage"/> finds the part of the picture two frames differ in.
/// </summary>
public sealed class FrameFingerprint(ITextMeasurer text) : IRenderer
{
    private const ulong Prime = 0x100000001B3UL;
    private const ulong Basis = 0xCBF29CE484222325UL;

    /// <summary>How far outside its rectangle a call may colour pixels (soft edges, glyph overhangs), in design units.</summary>
    public const float Margin = 4f;

    private ulong _h;
    private ulong _call;
    private readonly List<RectF> _clips = new();
    private List<(ulong Hash, RectF Area)> _calls = new(256);

    public ITextMeasurer Text { get; } = text;

    public ulong Value => _h;

    /// <summary>The drawing calls of the frame walked since <see cref="Reset"/>: each one's hash and the area it may touch.</summary>
    public IReadOnlyList<(ulong Hash, RectF Area)> Calls => _calls;

    public void Reset()
    {
        _h = Basis;
        _calls.Clear();
        _clips.Clear();
    }

    /// <summary>Hands over this frame's calls (for a later <see cref="Damage"/>) and starts a new list.</summary>
    public List<(ulong Hash, RectF Area)> TakeCalls(List<(ulong Hash, RectF Area)>? recycle)
    {
        var taken = _calls;
        recycle?.Clear();
        _calls = recycle ?? new List<(ulong, RectF)>(taken.Count);
        return taken;
    }

    /// <summary>
    /// The smallest rectangle (design units) holding every call that is not common to both frames, found
    /// from their common beginning and end; null when the two draw the same calls.
    /// </summary>
    public static RectF? Damage(IReadOnlyList<(ulong Hash, RectF Area)> before, IReadOnlyList<(ulong Hash, RectF Area)> after)
    {
        int n = Math.Min(before.Count, after.Count), head = 0;
        while (head < n && before[head] == after[head]) head++;
        int tail = 0;
        while (tail < n - head && before[before.Count - 1 - tail] == after[after.Count - 1 - tail]) tail++;
        RectF? damage = null;
        for (int i = head; i < before.Count - tail; i++) damage = Union(damage, before[i].Area);
        for (int i = head; i < after.Count - tail; i++) damage = Union(damage, after[i].Area);
        return damage;
    }

    private static RectF? Union(RectF? a, RectF b)
    {
        if (b.Width <= 0 || b.Height <= 0) return a;
        if (a is not { } r) return b;
        return RectF.FromEdges(MathF.Min(r.X, b.X), MathF.Min(r.Y, b.Y), MathF.Max(r.Right, b.Right), MathF.Max(r.Bottom, b.Bottom));
    }

    public void FillRect(RectF rect, Color color, float radius = 0) { Begin(1); Add(rect); Add(color); Add(radius); End(rect); }

    public void StrokeRect(RectF rect, Color color, float thickness, float radius = 0) { Begin(2); Add(rect); Add(color); Add(thickness); Add(radius); End(rect); }

    public void FillGradient(RectF rect, Color top, Color bottom, float radius = 0) { Begin(3); Add(rect); Add(top); Add(bottom); Add(radius); End(rect); }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        Begin(4); Add(center); Add(radius); Add(color);
        End(new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius));
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        Begin(5); Add(center); Add(innerRadius); Add(outerRadius); Add(startAngle); Add(endAngle); Add(color);
        End(new RectF(center.X - outerRadius, center.Y - outerRadius, 2 * outerRadius, 2 * outerRadius));
    }

    public void DrawTexture(ITexture texture, RectF dest, Color tint, RectF? source = null, bool circleMask = false)
    {
        Begin(6);
        Add((ulong)RuntimeHelpers.GetHashCode(texture));
        Add(dest);
        Add(tint);
        if (source is { } s) Add(s);
        Add(circleMask ? 1UL : 0UL);
        End(dest);
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, FontFace face, float size, Color color)
    {
        Begin(7);
        foreach (var c in text) Add(c);
        Add(position); Add((ulong)face); Add(size); Add(color);
        // Glyphs may reach past the advance and the line box (italics, accents): half the size around it.
        float w = Text.MeasureWidth(text, face, size), h = Text.LineHeight(face, size);
        End(new RectF(position.X - size * 0.5f, position.Y - size * 0.5f, w + size, h + size));
    }

    public void PushClip(RectF rect)
    {
        _clips.Add(_clips.Count > 0 ? _clips[^1].Intersect(rect) : rect);
        Add(8); Add(rect);
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
        Add(9);
    }

    private void Begin(ulong kind)
    {
        _call = Basis;
        Add(kind);
    }

    /// <summary>Ends a drawing call: its own hash takes the clip it is drawn under; its area is the rectangle, grown by the margin and clipped.</summary>
    private void End(RectF rect)
    {
        var area = new RectF(rect.X - Margin, rect.Y - Margin, rect.Width + 2 * Margin, rect.Height + 2 * Margin);
        if (_clips.Count > 0)
        {
            var clip = _clips[^1];
            _call = (_call ^ Bits(clip.X)) * Prime;
            _call = (_call ^ Bits(clip.Y)) * Prime;
            _call = (_call ^ Bits(clip.Width)) * Prime;
            _call = (_call ^ Bits(clip.Height)) * Prime;
            area = area.Intersect(clip);
        }
        _calls.Add((_call, area));
    }

    private static ulong Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    private void Add(ulong v)
    {
        _h = (_h ^ v) * Prime;
        _call = (_call ^ v) * Prime;
    }

    private void Add(float f) => Add(BitConverter.SingleToUInt32Bits(f));

    private void Add(Vector2 v) { Add(v.X); Add(v.Y); }

    private void Add(RectF r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    private void Add(Color c) => Add((ulong)c.R | (ulong)c.G << 8 | (ulong)c.B << 16 | (ulong)c.A << 24);
}
