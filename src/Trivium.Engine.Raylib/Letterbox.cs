using System.Numerics;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Raylib;

/// <summary>
/// The design space fitted into a window: one uniform scale, centred, with bands on the two sides
/// that do not fit. Window units are raylib's screen coordinates; <see cref="Density"/> pixels per unit.
/// The offset is snapped to whole pixels so that the picture does not shimmer when the window moves.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 Window, float Density)
{
    public static Letterbox Fit(Vector2 design, Vector2 window, float density = 1f)
    {
        if (design.X <= 0 || design.Y <= 0) throw new ArgumentOutOfRangeException(nameof(design));
        if (!(density > 0)) density = 1f;
        float w = MathF.Max(window.X, 1), h = MathF.Max(window.Y, 1);
        float s = MathF.Min(w / design.X, h / design.Y);
        var offset = new Vector2((w - design.X * s) / 2f, (h - design.Y * s) / 2f);
        offset = new Vector2(MathF.Round(offset.X * density) / density, MathF.Round(offset.Y * density) / density);
        return new Letterbox(s, offset, new Vector2(w, h), density);
    }

    /// <summary>The design area in window units.</summary>
    public RectF Viewport(Vector2 design) => new(Offset.X, Offset.Y, design.X * Scale, design.Y * Scale);

    public Vector2 ToWindow(Vector2 design) => Offset + design * Scale;

    public RectF ToWindow(RectF r) => new(Offset.X + r.X * Scale, Offset.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>A window point (a pointer position) in design units; outside the design area it lies outside 0..size.</summary>
    public Vector2 ToDesign(Vector2 window) => (window - Offset) / Scale;
}
