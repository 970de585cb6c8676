using System.Numerics;
using Trivium.Engine;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;

namespace Trivium.Game.App;

/// <summary>A picture ready to show: the texture, the part of it to draw, and its pivot (fractions of its size).</summary>
public sealed record Sprite(ITexture Texture, RectF Rect, Vector2 Pivot)
{
    /// <summary>Puts the sprite into an image widget.</summary>
    public void ApplyTo(Image image)
    {
        image.Texture = Texture;
        image.SourceRect = Rect;
    }
}
