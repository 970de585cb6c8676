/*
 * Maps tween progress to eased progress: Apply clamps its input to 0..1, then runs the curve its
 * Ease value selects; the curves themselves do not clamp.
 */
namespace Trivium.Engine.Tweens;

public enum Ease
{
    Linear,
    OutQuad,
    OutCubic,
    OutBack,
    InOutQuad,
    InQuad,
}

/// <summary>Easing curves on 0..1.</summary>
public static class Easing
{
    public static float Linear(float t) => t;
    public static float InQuad(float t) => t * t;
    public static float OutQuad(float t) => 1f - (1f - t) * (1f - t);
    public static float OutCubic(float t) { float u = 1f - t; return 1f - u * u * u; }

    public static float OutBack(float t)
    {
        // With c3 = c1 + 1 the curve starts at 1 - c3 + c1 = 0; it peaks near 1.1 around t = 0.58,
        // so results can exceed 1.
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    public static float InOutQuad(float t) => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2) / 2f;

    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Linear has no arm and takes the default.
        return ease switch
        {
            Ease.OutQuad => OutQuad(t),
            Ease.OutCubic => OutCubic(t),
            Ease.OutBack => OutBack(t),
            Ease.InOutQuad => InOutQuad(t),
            Ease.InQuad => InQuad(t),
            _ => t,
        };
    }
}
