using System.Numerics;

namespace Trivium.Engine.Rendering;

/// <summary>The faces the game draws text with; the host maps them to font files.</summary>
public enum FontFace
{
    /// <summary>Body text, inputs, small labels.</summary>
    Body,
    /// <summary>Bold body text: buttons, names.</summary>
    BodyBold,
    /// <summary>The rounded display face: titles and numbers.</summary>
    Display,
}

/// <summary>A picture uploaded to the host (a GPU texture in the window, a size record headless).</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }
}

/// <summary>Creates textures on the loop's thread from decoded pixels.</summary>
public interface ITextureFactory
{
    /// <summary>Uploads tightly packed 8-bit RGBA pixels, with mipmaps where the host makes them.</summary>
    ITexture Create(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>
    /// Uploads tightly packed 8-bit RGBA pixels; <paramref name="mipmaps"/> false for a picture that is
    /// never drawn much smaller than its pixels (one already shrunk to the size it is drawn at), which
    /// then takes no memory for smaller levels.
    /// </summary>
    ITexture Create(int width, int height, ReadOnlySpan<byte> rgba, bool mipmaps) => Create(width, height, rgba);

    /// <summary>
    /// The most pixels one design unit takes in this host: the design area fitted into the largest window
    /// it can get (its largest monitor, at its pixel density). Pictures are kept at most that many pixels
    /// per unit of the size they are drawn at. 0 when unknown: pictures keep their own size.
    /// </summary>
    float LargestScale => 0;
}

/// <summary>Text measurement shared by layout and drawing.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text in design units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, FontFace face, float size);

    /// <summary>Distance between baselines of two lines.</summary>
    float LineHeight(FontFace face, float size) => size * 1.25f;
}

/// <summary>
/// Immediate drawing in design units (720 x 1280, origin top-left). Hosts scale to the window.
/// Colours carry their own alpha; callers fold node opacity in through <see cref="DrawContext"/>.
/// </summary>
public interface IRenderer
{
    ITextMeasurer Text { get; }

    void FillRect(RectF rect, Color color, float radius = 0);

    void StrokeRect(RectF rect, Color color, float thickness, float radius = 0);

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillGradient(RectF rect, Color top, Color bottom, float radius = 0);

    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>A ring segment; angles in degrees, 0 at the top, clockwise.</summary>
    void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color);

    /// <summary>Draws <paramref name="source"/> (texture pixels; whole texture when null) into <paramref name="dest"/>.</summary>
    void DrawTexture(ITexture texture, RectF dest, Color tint, RectF? source = null, bool circleMask = false);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 position, FontFace face, float size, Color color);

    /// <summary>Restricts drawing to the rectangle (intersected with the current clip) until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();
}

/// <summary>Drawing state handed to behaviours: the renderer, the node's accumulated opacity and scale.</summary>
public sealed class DrawContext
{
    private readonly Stack<RectF> _clips = new();

    public DrawContext(IRenderer renderer, RectF screen)
    {
        Renderer = renderer;
        Screen = screen;
        Clip = screen;
    }

    public IRenderer Renderer { get; }

    /// <summary>The visible design-space area.</summary>
    public RectF Screen { get; }

    /// <summary>The current clip rectangle.</summary>
    public RectF Clip { get; private set; }

    /// <summary>Opacity of the node being drawn (its own times its ancestors').</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Scale of the node being drawn (its own times its ancestors').</summary>
    public float Scale { get; internal set; } = 1f;

    public Color Fade(Color c) => Alpha >= 0.999f ? c : c.WithAlpha(Alpha);

    public void PushClip(RectF rect)
    {
        _clips.Push(Clip);
        Clip = Clip.Intersect(rect);
        Renderer.PushClip(Clip);
    }

    public void PopClip()
    {
        Clip = _clips.Pop();
        Renderer.PopClip();
    }
}
