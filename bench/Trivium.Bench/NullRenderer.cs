/*
 * Takes the draw calls that PlayBench's frames issue through a DrawContext and discards them, so
 * the game code that makes those calls still runs and is timed.
 */
using System.Numerics;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;

namespace Trivium.Bench;

/// <summary>Draws nothing; the cost a frame benchmark measures is the game's own.</summary>
internal sealed class NullRenderer : IRenderer
{
    /// <summary>
    /// The one member that returns something: code that measures text gets an estimating measurer,
    /// created once per renderer.
    /// </summary>
    public ITextMeasurer Text { get; } = new EstimatedTextMeasurer();
    public void FillRect(RectF rect, Color color, float radius = 0) { }
    public void StrokeRect(RectF rect, Color color, float thickness, float radius = 0) { }
    public void FillGradient(RectF rect, Color top, Color bottom, float radius = 0) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) { }
    public void DrawTexture(ITexture texture, RectF dest, Color tint, RectF? source = null, bool circleMask = false) { }
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, FontFace face, float size, Color color) { }
    /// <summary>
    /// No clip stack is kept, so unbalanced pushes and pops go unnoticed here.
    /// </summary>
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
