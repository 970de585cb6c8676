/*
 * Draws a centred row of dots, reading page count and scroll position from the pager at each draw,
 * so no page-change call is needed.
 */
using System.Numerics;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;

namespace Trivium.Game.Home;

/// <summary>The page dots under the slider: one per page, the page shown drawn wide and bright.</summary>
public sealed class SliderDots : Behaviour
{
    public SnapScrollRect pager = null!;
    public Color Dot { get; set; } = Color.White.WithAlpha(0.35f);
    public Color Current { get; set; } = Color.White;
    public float Size { get; set; } = 12;
    public float Gap { get; set; } = 10;

    protected override void OnDraw(DrawContext ctx)
    {
        int n = pager.screens;
        if (n < 2) return;
        // Comes from the scroll position, not the pager's index, which the automatic advance sets
        // to -1 on the last page.
        int shown = pager.ShownPage;
        float s = ctx.Scale, size = Size * s, gap = Gap * s, wide = size * 2.5f;
        // With the default sizes at scale 1, three pages take 2 * (12 + 10) + 30 = 74.
        float total = (n - 1) * (size + gap) + wide;
        var rect = Node.Rect;
        float x = rect.X + (rect.Width - total) / 2f, y = rect.Y + (rect.Height - size) / 2f;
        for (int i = 0; i < n; i++)
        {
            float w = i == shown ? wide : size;
            ctx.Renderer.FillRect(new RectF(x, y, w, size), ctx.Fade(i == shown ? Current : Dot), size / 2f);
            x += w + gap;
        }
    }
}
