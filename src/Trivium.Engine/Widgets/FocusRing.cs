using Trivium.Engine.Rendering;

namespace Trivium.Engine.Widgets;

/// <summary>
/// The keyboard focus ring every focusable control draws: a gold band between two thin rims, hugging the
/// control's edge. The outer rim is dark, so the ring shows on white cards and pale grounds where gold alone
/// fades; the gold band shows on the dark background; the inner rim touches the control and takes whichever
/// of dark or white stands out more from the control's own fill, so the ring shows on gold, cyan, white and
/// dark buttons alike.
/// </summary>
public static class FocusRing
{
    /// <summary>Width of each rim, in design units.</summary>
    public const float RimWidth = 2;

    /// <summary>Width of the gold band, in design units.</summary>
    public const float BandWidth = 3;

    /// <summary>How far the ring reaches outside the control.</summary>
    public const float Width = 2 * RimWidth + BandWidth;

    public static Color Band => Theme.FocusBorder;
    public static Color DarkRim => Theme.FocusRim;
    public static Color LightRim => Color.White;

    /// <summary>
    /// The rim that touches a control with this fill: dark unless white stands out more. A fill that is
    /// missing or mostly transparent shows what is behind it, which is not known here: dark then.
    /// </summary>
    public static Color InnerRim(Color? fill) =>
        fill is { A: >= 128 } f && Color.Contrast(f, LightRim) > Color.Contrast(f, DarkRim) ? LightRim : DarkRim;

    /// <summary>
    /// Draws the ring around <paramref name="target"/> (a drawn rectangle; <paramref name="radius"/> is its
    /// corner radius in design units), fading with the node like everything else it draws. Where the ring
    /// would be cut off (a page that fills its pager, a card at the edge of a scrolled row or of the
    /// screen) it is drawn just inside the target's edge instead.
    /// </summary>
    public static void Draw(DrawContext ctx, RectF target, float radius, Color? fill = null)
    {
        float s = ctx.Scale;
        const float slack = 0.5f;
        var outer = target.Inflate(Width * s);
        var clip = ctx.Clip;
        bool cut = outer.X < clip.X - slack || outer.Y < clip.Y - slack || outer.Right > clip.Right + slack || outer.Bottom > clip.Bottom + slack;
        if (cut && target.Width > 4 * Width * s && target.Height > 4 * Width * s)
        {
            target = target.Inflate(-Width * s);
            radius = MathF.Max(0, radius - Width);
        }
        Panel.Border(ctx, target.Inflate(Width * s), DarkRim, RimWidth, radius + Width);
        Panel.Border(ctx, target.Inflate((RimWidth + BandWidth) * s), Band, BandWidth, radius + RimWidth + BandWidth);
        Panel.Border(ctx, target.Inflate(RimWidth * s), InnerRim(fill), RimWidth, radius + RimWidth);
    }
}
