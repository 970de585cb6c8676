using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Widgets;

/// <summary>
/// A busy indicator: eight dots on a circle; the bright head steps round clockwise and the dots behind it
/// fade and shrink. Put it over a raycast-blocking veil <see cref="Image"/> to make a busy overlay.
/// </summary>
public sealed class Spinner : Behaviour
{
    public const int Dots = 8;

    public Color Color { get; set; } = Color.White;

    /// <summary>Seconds per full turn.</summary>
    public float Period { get; set; } = 0.9f;

    /// <summary>Radius of the head dot as a fraction of the spinner's radius.</summary>
    public float DotScale { get; set; } = 0.16f;

    /// <summary>The dot that is brightest now (0 at the top, clockwise).</summary>
    public int Head => Node?.Loop == null || Period <= 0 ? 0 : (int)(Time.Now / Period * Dots % Dots);

    protected internal override void OnDraw(DrawContext ctx)
    {
        var rect = Node.Rect;
        float outer = MathF.Min(rect.Width, rect.Height) / 2f;
        if (outer <= 0) return;
        float dotR = outer * DotScale;
        float ring = outer - dotR;
        var c = rect.Center;
        int head = Head;
        for (int i = 0; i < Dots; i++)
        {
            int behind = (head - i + Dots) % Dots; // 0 = head
            float k = 1f - behind / (float)Dots;
            float angle = i * (MathF.Tau / Dots);
            var p = c + new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * ring;
            var color = ctx.Fade(Color.WithAlpha(0.15f + 0.85f * k * k));
            ctx.Renderer.FillCircle(p, dotR * (0.55f + 0.45f * k), color);
        }
    }
}
