using System.Numerics;
using Trivium.Engine.Core;

namespace Trivium.Game.App;

/// <summary>
/// Spins its node about the vertical axis at 100 degrees a second. The scene is flat, so the turn is
/// shown the way a card seen edge-on looks: the node's width follows the cosine of the angle about its
/// centre (a coin flip).
/// </summary>
public sealed class Rotate : Behaviour
{
    public const float DegreesPerSecond = 100f;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 angle;

    private Vector2 _baseMin, _baseMax;

    protected override void Start()
    {
        angle = Vector3.Zero;
        _baseMin = Node.OffsetMin;
        _baseMax = Node.OffsetMax;
    }

    protected override void Update()
    {
        angle.Y = (angle.Y + DegreesPerSecond * Time.DeltaTime) % 360f;
        Apply();
    }

    private void Apply()
    {
        float c = MathF.Abs(MathF.Cos(angle.Y * MathF.PI / 180f));
        float mid = (_baseMin.X + _baseMax.X) / 2f, half = (_baseMax.X - _baseMin.X) / 2f;
        Node.OffsetMin = new Vector2(mid - half * c, _baseMin.Y);
        Node.OffsetMax = new Vector2(mid + half * c, _baseMax.Y);
    }
}
