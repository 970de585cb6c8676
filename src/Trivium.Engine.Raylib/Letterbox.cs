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

    /// <summary>
    /// Pixels per design unit with the design fitted into the largest of <paramref name="windows"/>
    /// (window units; sizes of 0 or less are skipped) at <paramref name="density"/> pixels per unit; 0 when none has a size.
    /// </summary>
    public static float LargestScale(Vector2 design, IEnumerable<Vector2> windows, float density)
    {
        if (!(density > 0)) density = 1f;
        float best = 0;
        foreach (var w in windows)
            if (w.X > 0 && w.Y > 0) best = MathF.Max(best, Fit(design, w, density).Scale);
        return best * density;
    }

    /// <summary>The design area in window units.</summary>
    public RectF Viewport(Vector2 design) => new(Offset.X, Offset.Y, design.X * Scale, design.Y * Scale);

    /// <summary>
    /// The design area shrunk to whole window units: the frame is clipped to it, so a column or row of
    /// pixels that the design covers only in part shows the band colour rather than a seam of whatever
    /// a screen drew underneath its own background.
    /// </summary>
    public RectF DrawArea(Vector2 design)
    {
        var v = Viewport(design);
        float x0 = MathF.Ceiling(v.X - 0.001f), y0 = MathF.Ceiling(v.Y - 0.001f);
        float x1 = MathF.Floor(v.Right + 0.001f), y1 = MathF.Floor(v.Bottom + 0.001f);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public Vector2 ToWindow(Vector2 design) => Offset + design * Scale;

    public RectF ToWindow(RectF r) => new(Offset.X + r.X * Scale, Offset.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>A window point (a pointer position) in design units; outside the design area it lies outside 0..size.</summary>
    public Vector2 ToDesign(Vector2 window) => (window - Offset) / Scale;
}
