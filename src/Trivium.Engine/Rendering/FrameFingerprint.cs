using System.Numerics;
using System.Runtime.CompilerServices;

namespace Trivium.Engine.Rendering;

/// <summary>
/// A renderer that draws nothing and sums up every call it gets (shape, colour, text, texture, clip)
/// into one 64-bit value. <see cref="FramePacer"/> walks the scene with it after every frame: when the
/// value equals the shown frame's, the picture on screen is already right and the frame is not drawn again.
/// </summary>
public sealed class FrameFingerprint(ITextMeasurer text) : IRenderer
{
    private const ulong Prime = 0x100000001B3UL;
    private ulong _h;

    public ITextMeasurer Text { get; } = text;

    public ulong Value => _h;

    public void Reset() => _h = 0xCBF29CE484222325UL;

    public void FillRect(RectF rect, Color color, float radius = 0) { Add(1); Add(rect); Add(color); Add(radius); }

    public void StrokeRect(RectF rect, Color color, float thickness, float radius = 0) { Add(2); Add(rect); Add(color); Add(thickness); Add(radius); }

    public void FillGradient(RectF rect, Color top, Color bottom, float radius = 0) { Add(3); Add(rect); Add(top); Add(bottom); Add(radius); }

    public void FillCircle(Vector2 center, float radius, Color color) { Add(4); Add(center); Add(radius); Add(color); }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        Add(5); Add(center); Add(innerRadius); Add(outerRadius); Add(startAngle); Add(endAngle); Add(color);
    }

    public void DrawTexture(ITexture texture, RectF dest, Color tint, RectF? source = null, bool circleMask = false)
    {
        Add(6);
        Add((ulong)RuntimeHelpers.GetHashCode(texture));
        Add(dest);
        Add(tint);
        if (source is { } s) Add(s);
        Add(circleMask ? 1UL : 0UL);
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, FontFace face, float size, Color color)
    {
        Add(7);
        foreach (var c in text) Add(c);
        Add(position); Add((ulong)face); Add(size); Add(color);
    }

    public void PushClip(RectF rect) { Add(8); Add(rect); }

    public void PopClip() => Add(9);

    private void Add(ulong v) => _h = (_h ^ v) * Prime;

    private void Add(float f) => Add(BitConverter.SingleToUInt32Bits(f));

    private void Add(Vector2 v) { Add(v.X); Add(v.Y); }

    private void Add(RectF r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    private void Add(Color c) => Add((ulong)c.R | (ulong)c.G << 8 | (ulong)c.B << 16 | (ulong)c.A << 24);
}
