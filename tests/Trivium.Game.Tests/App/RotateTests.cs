/*
 * Checks that Rotate turns its angle with elapsed time and that layout narrows the node to match,
 * as a flat coin seen from the side.
 */
using Trivium.Engine.Hosting;
using Trivium.Game.App;

namespace Trivium.Game.Tests.App;

public class RotateTests
{
    [Fact]
    public void Spins_about_the_vertical_axis_at_100_degrees_a_second()
    {
        using var host = new HeadlessHost();
        var node = host.Root.Child("Coin").Place(0.5f, 0.5f, 0, 0, 200, 100);
        var rotate = node.Add(new Rotate());
        host.Step();
        // Read after a first step, so any turn made in that frame is not counted.
        float start = rotate.angle.Y;

        foreach (var expected in new[] { 90f, 180f, 270f })
        {
            // 0.9 seconds at 100 degrees a second is 90 degrees.
            host.StepSeconds(0.9, 0.01);
            host.Loop.Layout();
            Assert.Equal(start + expected, rotate.angle.Y, 1);
            Assert.Equal(200f * MathF.Abs(MathF.Cos(rotate.angle.Y * MathF.PI / 180f)), node.Rect.Width, 1);
            Assert.Equal(100f, node.Rect.Height);
            Assert.Equal(360f, node.Rect.Center.X, 1);
        }
    }
}
