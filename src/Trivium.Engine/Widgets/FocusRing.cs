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
    /// corner radius in design units), fading with the node like everything else it draws.
    /// </summary>
    public static void Draw(DrawContext ctx, RectF target, float radius, Color? fill = null)
    {
        float s = ctx.Scale;
        Panel.Border(ctx, target.Inflate(Width * s), DarkRim, RimWidth, radius + Width);
        Panel.Border(ctx, target.Inflate((RimWidth + BandWidth) * s), Band, BandWidth, radius + RimWidth + BandWidth);
        Panel.Border(ctx, target.Inflate(RimWidth * s), InnerRim(fill), RimWidth, radius + RimWidth);
    }
}
