/*
 * Records draw calls so that tests can check what widgets paint without a real renderer. Draw lays
 * out the loop, lets it paint into a new log and returns that log, with calls in the order they
 * were issued. Each primitive is stored as one Call under a kind name, which Of and Texts filter
 * by.
 */
using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Tests.Widgets;

/// <summary>A renderer that keeps every call with its geometry, for checks of what widgets draw.</summary>
public sealed class DrawLog(ITextMeasurer text) : IRenderer
{
    /// <summary>
    /// A, B and Size change meaning with the kind. A is the corner radius for rect, stroke and
    /// gradient, the start angle for a ring and the source width for a texture. B is the stroke
    /// thickness or the ring's end angle, and Size is the font size or the ring's inner radius.
    /// </summary>
    public sealed record Call(string Kind, RectF Rect, Color Color, string Text = "", float Size = 0, float A = 0, float B = 0, bool Mask = false);

    public List<Call> Calls { get; } = new();
    public ITextMeasurer Text { get; } = text;

    public IEnumerable<Call> Of(string kind) => Calls.Where(c => c.Kind == kind);
    public List<string> Texts => Calls.Where(c => c.Kind == "text").Select(c => c.Text).ToList();

    public void FillRect(RectF rect, Color color, float radius = 0) => Calls.Add(new("rect", rect, color, A: radius));
    public void StrokeRect(RectF rect, Color color, float thickness, float radius = 0) => Calls.Add(new("stroke", rect, color, A: radius, B: thickness));
    /// <summary>
    /// The bottom colour is dropped, so a test can check the top one only.
    /// </summary>
    public void FillGradient(RectF rect, Color top, Color bottom, float radius = 0) => Calls.Add(new("gradient", rect, top, A: radius));
    /// <summary>
    /// Stored as the bounding square: centre (50, 50) with radius 10 gives (40, 40, 20, 20).
    /// </summary>
    public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add(new("circle", new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color));
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) =>
        Calls.Add(new("ring", new RectF(center.X - outerRadius, center.Y - outerRadius, 2 * outerRadius, 2 * outerRadius), color, A: startAngle, B: endAngle, Size: innerRadius));
    public void DrawTexture(ITexture texture, RectF dest, Color tint, RectF? source = null, bool circleMask = false) =>
        Calls.Add(new("texture", dest, tint, A: source?.Width ?? texture.Width, Mask: circleMask));
    /// <summary>
    /// A span cannot be kept in a record, so the text is copied to a string. With FixedMeasurer,
    /// "OK" is 20 wide.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, FontFace face, float size, Color color) =>
        Calls.Add(new("text", new RectF(position.X, position.Y, Text.MeasureWidth(text, face, size), size), color, text.ToString(), size));
    public void PushClip(RectF rect) => Calls.Add(new("clip", rect, default));
    public void PopClip() => Calls.Add(new("unclip", default, default));

    public static DrawLog Draw(GameLoop loop)
    {
        var log = new DrawLog(new FixedMeasurer());
        // Layout comes first so that changes made since the last step show in the recorded
        // positions.
        loop.Layout();
        loop.Draw(log);
        return log;
    }
}

/// <summary>Measures every character as 10 units wide at any size, so wrapping is easy to reason about.</summary>
public sealed class FixedMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, FontFace face, float size) => text.Length * 10f;
}
