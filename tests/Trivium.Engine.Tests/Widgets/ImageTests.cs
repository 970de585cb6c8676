/*
 * Checks how an Image turns its settings into draw calls: a test places an image on a headless
 * host, draws the loop into a DrawLog and reads back the rectangles, colours and sizes recorded
 * there. Make builds and steps the host but leaves its disposal to the caller. Settings changed
 * later show in the next draw without another step. The last test looks at clicks instead, to see
 * whether an image stops the pointer.
 */
using Trivium.Engine.Hosting;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Widgets;

public class ImageTests
{
    /// <summary>
    /// With the default size the image spans 100..300 by 100..200; the expected rectangles below
    /// are worked out from that.
    /// </summary>
    private static (HeadlessHost, Image) Make(Image image, float w = 200, float h = 100)
    {
        var host = new HeadlessHost();
        host.Root.Child("I").SetRect(100, 100, w, h).Add(image);
        host.Step();
        return (host, image);
    }

    [Fact]
    public void Preserve_aspect_fits_and_centres_the_texture()
    {
        // The height limits a square texture in a 200 x 100 box to 100 x 100; the spare 100 of
        // width is split evenly, so x is 100 + 50 = 150.
        var (host, image) = Make(new Image(new HeadlessTexture(50, 50)) { PreserveAspect = true });
        using var _ = host;
        var t = Assert.Single(DrawLog.Draw(host.Loop).Of("texture"));
        Assert.Equal(new RectF(150, 100, 100, 100), t.Rect);
        image.PreserveAspect = false;
        Assert.Equal(new RectF(100, 100, 200, 100), DrawLog.Draw(host.Loop).Of("texture").Single().Rect);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void Horizontal_fill_cuts_from_the_right_both_surface_and_texture(float fill)
    {
        var (host, image) = Make(new Image(Theme.Right) { FillAmount = fill });
        using var _ = host;
        Assert.Equal(200 * fill, DrawLog.Draw(host.Loop).Of("rect").Single().Rect.Width, 3);
        // Target and source must shrink by the same share, or the picture would be squeezed
        // instead of cut: at 0.25 the target is 50 wide and the source 10 of 40.
        image.Texture = new HeadlessTexture(40, 10);
        var t = DrawLog.Draw(host.Loop).Of("texture").Single();
        Assert.Equal(200 * fill, t.Rect.Width, 3);
        Assert.Equal(40 * fill, t.A, 3); // source width
    }

    [Fact]
    public void Radial_fill_draws_a_clockwise_segment_from_the_top_and_empty_draws_nothing()
    {
        var (host, image) = Make(new Image(Theme.Primary) { FillMethod = FillMethod.Radial, FillAmount = 0.5f, RingThickness = 10 }, 100, 100);
        using var _ = host;
        var ring = DrawLog.Draw(host.Loop).Of("ring").Single();
        // Half a turn runs from 0 to 180 degrees; Size is the inner radius, 50 - 10 = 40.
        Assert.Equal((0f, 180f, 40f), (ring.A, ring.B, ring.Size));
        image.FillAmount = 0;
        Assert.Empty(DrawLog.Draw(host.Loop).Calls);
        image.FillAmount = float.NaN;
        Assert.Equal(0, image.FillAmount);
    }

    [Fact]
    public void Circle_mask_shadow_gradient_and_border_reach_the_renderer()
    {
        var (host, image) = Make(new Image(new HeadlessTexture(64, 64)) { CircleMask = true, BorderColor = Color.White, BorderThickness = 4 }, 96, 96);
        using var _ = host;
        var log = DrawLog.Draw(host.Loop);
        Assert.True(log.Of("texture").Single().Mask);
        Assert.Equal(4, log.Of("ring").Single().Rect.Width / 2 - log.Of("ring").Single().Size, 3);

        image.Texture = null;
        image.CircleMask = false;
        image.BorderColor = null;
        image.Radius = 28;
        image.Shadow = true;
        image.Gradient = new Gradient(Theme.BackgroundTop, Theme.BackgroundBottom);
        log = DrawLog.Draw(host.Loop);
        // With a gradient as the fill and no texture or border, the only rects left are the
        // shadow's three layers. The image's centre is at 100 + 48 = 148, so a centre below 150
        // shows that each layer is shifted down.
        var shadows = log.Of("rect").ToList();
        Assert.Equal(3, shadows.Count);
        Assert.All(shadows, s => Assert.True(s.Rect.Center.Y > 150 && s.Color.A > 0));
        Assert.InRange(shadows.Sum(s => s.Color.A), 44, 48); // 18 % black in all
        Assert.Equal(28, log.Of("gradient").Single().A);
    }

    [Fact]
    public void Only_raycast_target_images_block_the_pointer()
    {
        using var host = new HeadlessHost();
        var b = host.Root.Child("B").SetRect(0, 0, 720, 1280).Add(new Button());
        var veil = host.Root.Child("Veil").Stretch().Add(new Image(Theme.Veil));
        int clicks = 0;
        b.OnClick += () => clicks++;
        host.Step();
        host.Click("B");
        Assert.Equal(1, clicks);
        // The veil lies over the whole button; a count that stays at 1 shows that it now takes the
        // click.
        veil.RaycastTarget = true;
        host.Click("B");
        Assert.Equal(1, clicks);
    }
}
