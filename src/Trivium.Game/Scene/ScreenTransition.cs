using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Tweens;

namespace Trivium.Game.Scene;

/// <summary>Each time its screen is shown, the screen fades in and rises 24 units into place in 0.2 s.</summary>
internal sealed class ScreenTransition : Behaviour
{
    public const float Seconds = 0.2f;
    public const float Rise = 24f;

    private static readonly TweenAnimation Show = new TweenAnimation()
        .Fade(0, 1, Seconds, Ease.OutCubic)
        .Move(new Vector2(0, Rise), Vector2.Zero, Seconds, Ease.OutCubic);

    protected override void OnEnable() => Node.Tweens().Play(Show);
}
