using Trivium.Engine.Media;

namespace Trivium.Engine.Tests.Media;

public sealed class PictureScalerTests
{
    [Theory]
    // picture, box -> kept size
    [InlineData(256, 256, 64, 64, 64, 64)]
    [InlineData(1312, 600, 525, 240, 525, 240)]
    [InlineData(200, 100, 20, 20, 40, 20)]   // covers the box in both directions: the shorter side decides
    [InlineData(100, 200, 20, 20, 20, 40)]
    [InlineData(640, 360, 100, 300, 533, 300)]
    [InlineData(64, 64, 128, 128, 64, 64)]    // never enlarged
    [InlineData(64, 64, 64, 64, 64, 64)]
    [InlineData(300, 3, 10, 10, 300, 3)]      // a strip already thinner than the box keeps its size
    [InlineData(64, 64, 0, 40, 64, 64)]       // no box: kept as it is
    [InlineData(3, 3, 1, 1, 1, 1)]
    public void Fitted_covers_the_box_without_enlarging(int w, int h, int boxW, int boxH, int keptW, int keptH) =>
        Assert.Equal((keptW, keptH), PictureScaler.Fitted(w, h, boxW, boxH));

    [Theory]
    [InlineData(40, 40, 0.8f, 32, 32)]
    [InlineData(656, 300, 0.8f, 525, 240)]
    [InlineData(84, 80, 1.5f, 126, 120)]
    [InlineData(40, 40, 0f, 0, 0)]      // host scale unknown
    [InlineData(0, 40, 1f, 0, 0)]       // no size given
    [InlineData(-5, 40, 1f, 0, 0)]
    public void Box_is_the_design_size_at_the_largest_scale(float w, float h, float scale, int boxW, int boxH) =>
        Assert.Equal((boxW, boxH), PictureScaler.Box(w, h, scale));

    [Fact]
    public void Shrink_averages_the_area_each_pixel_covers()
    {
        // 4 x 2: left half 0 and 200 alternating columns, right half 100 everywhere (red channel).
        var rgba = Picture(4, 2, (x, _) => (x switch { 0 => 0, 1 => 200, _ => 100 }, 255));
        var half = PictureScaler.Shrink(rgba, 4, 2, 2, 1);
        Assert.Equal([100, 100], Reds(half));
        Assert.All(Alphas(half), a => Assert.Equal(255, a));

        // 3 -> 2 columns: the middle source column is shared half and half.
        var three = Picture(3, 1, (x, _) => (x * 90, 255));
        var two = PictureScaler.Shrink(three, 3, 1, 2, 1);
        Assert.Equal([30, 150], Reds(two)); // (0*1 + 90*0.5)/1.5, (90*0.5 + 180)/1.5
    }

    [Fact]
    public void Shrink_does_not_darken_next_to_transparent_pixels()
    {
        // Opaque red beside fully transparent black: the result is half-covered red, not dark red.
        var rgba = Picture(2, 1, (x, _) => x == 0 ? (250, 255) : (0, 0));
        var one = PictureScaler.Shrink(rgba, 2, 1, 1, 1);
        Assert.Equal(250, one[0]);
        Assert.Equal(128, one[3]);

        var clear = PictureScaler.Shrink(Picture(4, 4, (_, _) => (90, 0)), 4, 4, 2, 2);
        Assert.All(clear, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Shrink_keeps_a_uniform_picture_uniform_and_refuses_enlarging()
    {
        var rgba = Picture(37, 23, (_, _) => (77, 255));
        var small = PictureScaler.Shrink(rgba, 37, 23, 10, 7);
        Assert.Equal(10 * 7 * 4, small.Length);
        Assert.All(Reds(small), r => Assert.Equal(77, r));
        Assert.Same(rgba, PictureScaler.Shrink(rgba, 37, 23, 37, 23));
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureScaler.Shrink(rgba, 37, 23, 38, 23));
        Assert.Throws<ArgumentException>(() => PictureScaler.Shrink(new byte[10], 37, 23, 10, 7));
    }

    private static byte[] Picture(int w, int h, Func<int, int, (int Red, int Alpha)> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var (r, a) = pixel(x, y);
            int i = (y * w + x) * 4;
            rgba[i] = (byte)r;
            rgba[i + 3] = (byte)a;
        }
        return rgba;
    }

    private static int[] Reds(byte[] rgba) => Enumerable.Range(0, rgba.Length / 4).Select(i => (int)rgba[i * 4]).ToArray();
    private static int[] Alphas(byte[] rgba) => Enumerable.Range(0, rgba.Length / 4).Select(i => (int)rgba[i * 4 + 3]).ToArray();
}
