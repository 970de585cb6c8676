using Trivium.Engine.Rendering;

namespace Trivium.Engine.Widgets;

/// <summary>Drawing of the game's rounded surfaces: soft shadows, fills, gradients and borders.</summary>
public static class Panel
{
    /// <summary>
    /// A soft drop shadow under a rounded rectangle: three stacked, growing, offset rounded rectangles whose
    /// alphas add up to <paramref name="color"/>'s alpha in the middle and fade out towards the blur edge.
    /// </summary>
    public static void DrawShadow(DrawContext ctx, RectF rect, float radius, Color color, float offsetY, float blur)
    {
        if (color.A == 0) return;
        var r = ctx.Renderer;
        float s = ctx.Scale;
        var baseRect = rect.Offset(0, offsetY * s);
        // Outer (faint, wide) first, inner (darker, tight) last.
        ReadOnlySpan<float> spread = [0.5f, 0.25f, 0f];
        ReadOnlySpan<float> share = [0.25f, 0.35f, 0.4f];
        for (int i = 0; i < spread.Length; i++)
        {
            float grow = blur * spread[i] * s;
            var c = ctx.Fade(color.WithAlpha(share[i]));
            if (c.A == 0) continue;
            r.FillRect(baseRect.Inflate(grow), c, radius <= 0 ? 0 : radius * s + grow);
        }
    }

    /// <summary>A filled rounded rectangle (radius in design units, scaled with the node).</summary>
    public static void Fill(DrawContext ctx, RectF rect, Color color, float radius = 0)
    {
        var c = ctx.Fade(color);
        if (c.A == 0) return;
        ctx.Renderer.FillRect(rect, c, ClampRadius(rect, radius * ctx.Scale));
    }

    public static void Gradient(DrawContext ctx, RectF rect, Color top, Color bottom, float radius = 0) =>
        ctx.Renderer.FillGradient(rect, ctx.Fade(top), ctx.Fade(bottom), ClampRadius(rect, radius * ctx.Scale));

    public static void Border(DrawContext ctx, RectF rect, Color color, float thickness, float radius = 0)
    {
        var c = ctx.Fade(color);
        if (c.A == 0 || thickness <= 0) return;
        ctx.Renderer.StrokeRect(rect, c, thickness * ctx.Scale, ClampRadius(rect, radius * ctx.Scale));
    }

    /// <summary>A card: shadow, fill and optional border.</summary>
    public static void Card(DrawContext ctx, RectF rect, Color color, float radius = Theme.CardRadius, bool shadow = true)
    {
        if (shadow) DrawShadow(ctx, rect, radius, Theme.Shadow, Theme.ShadowOffset, Theme.ShadowBlur);
        Fill(ctx, rect, color, radius);
    }

    internal static float ClampRadius(RectF rect, float radius) =>
        Math.Max(0, Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2f));
}
