using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Widgets;

public enum FillMethod
{
    /// <summary>Left to right.</summary>
    Horizontal,
    /// <summary>Clockwise from the top, as a pie (or a ring with <see cref="Image.RingThickness"/>).</summary>
    Radial,
}

/// <summary>A vertical colour gradient.</summary>
public readonly record struct Gradient(Color Top, Color Bottom);

/// <summary>
/// A picture or a plain coloured surface: rounded corners, gradient, soft shadow, border, fill amount for
/// bars and timers, circle mask for avatars. With <see cref="RaycastTarget"/> it blocks the pointer
/// (a busy veil, a card under buttons); plain images let it through by default.
/// </summary>
public sealed class Image : Behaviour, IRaycastTarget
{
    private float _fill = 1f;

    public Image() { }

    public Image(Color color) => Color = color;

    public Image(ITexture? texture) => Texture = texture;

    /// <summary>The picture; null draws a plain <see cref="Color"/> surface.</summary>
    public ITexture? Texture { get; set; }

    /// <summary>The part of the texture to show, in texture pixels; null for all of it.</summary>
    public RectF? SourceRect { get; set; }

    /// <summary>Colour of the surface when there is no texture.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies whatever is drawn (texture or surface).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Corner radius in design units (surfaces only).</summary>
    public float Radius { get; set; }

    /// <summary>A vertical gradient replacing <see cref="Color"/> on surfaces.</summary>
    public Gradient? Gradient { get; set; }

    /// <summary>Draws a soft drop shadow (18 % black, 6 units down) under the image.</summary>
    public bool Shadow { get; set; }

    public Color ShadowColor { get; set; } = Theme.Shadow;
    public float ShadowOffset { get; set; } = Theme.ShadowOffset;
    public float ShadowBlur { get; set; } = Theme.ShadowBlur;

    /// <summary>An outline drawn over the image; null for none.</summary>
    public Color? BorderColor { get; set; }

    public float BorderThickness { get; set; } = 2f;

    /// <summary>Fits the texture inside the rectangle keeping its proportions, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>How much of the image is shown, 0..1, per <see cref="FillMethod"/>.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>For a radial fill: the ring's thickness in design units; 0 draws a full pie.</summary>
    public float RingThickness { get; set; }

    /// <summary>Shows the texture (or the surface) inside the circle that fits the rectangle.</summary>
    public bool CircleMask { get; set; }

    public bool RaycastTarget { get; set; }

    /// <summary>Brightness change from the owning control's state: negative darkens, positive lightens.</summary>
    public float StateShade { get; set; }

    /// <summary>
    /// The colour the surface is drawn in, with its tint and state shade (a gradient's middle); null for a
    /// picture, whose colours are not known here.
    /// </summary>
    public Color? SurfaceColor => Texture != null ? null
        : Shade(Multiply(Gradient is { } g ? Color.Lerp(g.Top, g.Bottom, 0.5f) : Color, Tint));

    /// <summary>The rectangle the texture is drawn into, after <see cref="PreserveAspect"/>.</summary>
    public RectF ContentRect(RectF rect)
    {
        if (!PreserveAspect || Texture is not { Width: > 0, Height: > 0 } t) return rect;
        float w = SourceRect?.Width ?? t.Width, h = SourceRect?.Height ?? t.Height;
        if (w <= 0 || h <= 0) return rect;
        float scale = MathF.Min(rect.Width / w, rect.Height / h);
        float dw = w * scale, dh = h * scale;
        return new RectF(rect.X + (rect.Width - dw) / 2f, rect.Y + (rect.Height - dh) / 2f, dw, dh);
    }

    protected internal override void OnDraw(DrawContext ctx) => Draw(ctx, Node.Rect);

    /// <summary>Draws the image into <paramref name="rect"/> (used by controls that draw an image of their own).</summary>
    public void Draw(DrawContext ctx, RectF rect)
    {
        if (_fill <= 0f || rect.Width <= 0 || rect.Height <= 0) return;
        var r = ctx.Renderer;
        var tint = Tint;
        var dest = ContentRect(rect);

        if (Shadow && !CircleMask)
            Panel.DrawShadow(ctx, dest, Radius, ShadowColor, ShadowOffset, ShadowBlur);
        else if (Shadow)
            r.FillCircle(dest.Center + new Vector2(0, ShadowOffset * ctx.Scale), MathF.Min(dest.Width, dest.Height) / 2f + ShadowBlur * 0.25f * ctx.Scale, ctx.Fade(ShadowColor));

        if (FillMethod == FillMethod.Radial && _fill < 1f)
        {
            DrawRadial(ctx, dest);
        }
        else if (Texture != null)
        {
            var src = SourceRect ?? new RectF(0, 0, Texture.Width, Texture.Height);
            if (_fill < 1f)
            {
                dest = dest with { Width = dest.Width * _fill };
                src = src with { Width = src.Width * _fill };
            }
            r.DrawTexture(Texture, dest, ctx.Fade(Shade(tint)), src, CircleMask);
        }
        else
        {
            var fillRect = _fill < 1f ? dest with { Width = dest.Width * _fill } : dest;
            if (CircleMask)
            {
                r.FillCircle(dest.Center, MathF.Min(dest.Width, dest.Height) / 2f, ctx.Fade(Shade(Multiply(Color, tint))));
            }
            else if (Gradient is { } g)
            {
                r.FillGradient(fillRect, ctx.Fade(Shade(Multiply(g.Top, tint))), ctx.Fade(Shade(Multiply(g.Bottom, tint))),
                    Panel.ClampRadius(fillRect, Radius * ctx.Scale));
            }
            else
            {
                var c = ctx.Fade(Shade(Multiply(Color, tint)));
                if (c.A > 0) r.FillRect(fillRect, c, Panel.ClampRadius(fillRect, Radius * ctx.Scale));
            }
        }

        if (BorderColor is { } bc && BorderThickness > 0)
        {
            var c = ctx.Fade(Shade(bc));
            if (CircleMask)
            {
                float outer = MathF.Min(dest.Width, dest.Height) / 2f;
                r.FillRing(dest.Center, outer - BorderThickness * ctx.Scale, outer, 0, 360, c);
            }
            else
            {
                r.StrokeRect(dest, c, BorderThickness * ctx.Scale, Panel.ClampRadius(dest, Radius * ctx.Scale));
            }
        }
    }

    private void DrawRadial(DrawContext ctx, RectF dest)
    {
        // A radial fill shows the image's colour as a pie or ring segment clockwise from the top;
        // renderers cannot cut a texture along an arc, so textured images fill with their tint.
        var color = Texture != null ? Shade(Tint) : Shade(Multiply(Gradient?.Top ?? Color, Tint));
        float outer = MathF.Min(dest.Width, dest.Height) / 2f;
        float inner = RingThickness > 0 ? MathF.Max(0, outer - RingThickness * ctx.Scale) : 0;
        ctx.Renderer.FillRing(dest.Center, inner, outer, 0, 360f * _fill, ctx.Fade(color));
    }

    private Color Shade(Color c) => StateShade == 0 ? c : c.Shade(StateShade);

    internal static Color Multiply(Color a, Color b)
    {
        if (b == Color.White) return a;
        static byte M(byte x, byte y) => (byte)((x * y + 127) / 255);
        return new Color(M(a.R, b.R), M(a.G, b.G), M(a.B, b.B), M(a.A, b.A));
    }
}
