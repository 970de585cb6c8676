using Trivium.Engine.Media;

namespace Trivium.Engine.Tests.Media;

public class PictureDecoderTests
{
    private static readonly PictureLoaderOptions Limits = new();

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    [InlineData("bmp")]
    public void Decodes_supported_formats_to_rgba(string format)
    {
        var picture = PictureDecoder.Decode(TestPictures.Encode(format, 5, 3), Limits, out var error);

        Assert.Null(error);
        Assert.NotNull(picture);
        Assert.Equal((5, 3), (picture.Width, picture.Height));
        Assert.Equal(5 * 3 * 4, picture.Rgba.Length);
        // Pixel (4, 2): red = column * 40, green = row * 40 (JPEG within its loss).
        var i = (2 * 5 + 4) * 4;
        Assert.InRange(picture.Rgba[i], 150, 170);
        Assert.InRange(picture.Rgba[i + 1], 70, 90);
        Assert.Equal(255, picture.Rgba[i + 3]);
    }

    [Fact]
    public void Decodes_a_gif()
    {
        // A 1 x 1 GIF89a: two-colour table, a graphic control extension, one LZW-coded pixel.
        byte[] gif = [.. "GIF89a"u8, 1, 0, 1, 0, 0x80, 0, 0, 0xFF, 0xFF, 0xFF, 0, 0, 0,
            0x21, 0xF9, 4, 1, 0, 0, 0, 0, 0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 1, 0, 0x3B];

        var picture = PictureDecoder.Decode(gif, Limits, out var error);

        Assert.Null(error);
        Assert.Equal((1, 1, 4), (picture!.Width, picture.Height, picture.Rgba.Length));
    }

    public static TheoryData<string, byte[], string> BadInput => new()
    {
        { "html page", "<html><body>Not found</body></html>"u8.ToArray(), "Not a picture" },
        { "empty", [], "Not a picture" },
        { "TGA (no signature to recognise it by)", TestPictures.Encode("tga", 4, 4), "Not a picture" },
        { "truncated PNG", TestPictures.Truncated(TestPictures.Png(64, 64)), "Damaged PNG" },
        { "PNG signature only", TestPictures.Png(4, 4)[..8], "Damaged PNG" },
        { "PNG claiming 100000 x 100000", TestPictures.PngClaiming(100_000, 100_000), "too large" },
        { "PNG claiming 8000 x 8000", TestPictures.PngClaiming(8000, 8000), "too large" },
        { "PNG claiming 4097 x 1", TestPictures.PngClaiming(4097, 1), "too large" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_without_pixel_allocation(string name, byte[] data, string expected)
    {
        _ = name;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var picture = PictureDecoder.Decode(data, Limits, out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(picture);
        Assert.Contains(expected, error);
        // An 8000 x 8000 claim would need 256 MB of pixels; the refusal costs next to nothing.
        Assert.True(allocated < 1024 * 1024, $"{allocated} bytes allocated");
    }

    [Fact]
    public void Limits_are_the_options_given()
    {
        var small = new PictureLoaderOptions { MaxSide = 16, MaxPixels = 100, MaxEncodedBytes = 100_000 };

        Assert.NotNull(PictureDecoder.Decode(TestPictures.Png(10, 10), small, out _));
        Assert.Contains("too large", Error(TestPictures.Png(17, 2), small));
        Assert.Contains("too large", Error(TestPictures.Png(11, 10), small));
        Assert.Contains("too large", Error(TestPictures.Png(10, 10), small with { MaxEncodedBytes = 20 }));

        static string? Error(byte[] data, PictureLoaderOptions limits)
        {
            Assert.Null(PictureDecoder.Decode(data, limits, out var error));
            return error;
        }
    }

    public static TheoryData<string> Formats => new() { "png", "jpg", "bmp", "gif" };

    [Theory]
    [MemberData(nameof(Formats))]
    public async Task Every_cut_off_prefix_of_a_picture_ends_in_a_picture_or_an_error(string format)
    {
        var whole = format == "gif" ? TestPictures.Gif1x1 : TestPictures.Encode(format, 24, 16);

        // Each prefix is decoded on a worker; a decoder that loops on one of them never finishes it.
        var run = Task.Run(() =>
        {
            var outcomes = new List<string>();
            for (int n = 0; n < whole.Length; n++)
            {
                var picture = PictureDecoder.Decode(whole[..n], Limits, out var error);
                outcomes.Add(picture is null ? error ?? "null without an error" : "picture");
            }
            return outcomes;
        });

        var finished = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(finished == run, $"A cut-off {format} never came back from the decoder");
        var outcomes = await run;
        Assert.DoesNotContain("null without an error", outcomes);
        Assert.Contains(outcomes, o => o.StartsWith("Damaged") || o.StartsWith("Not a picture"));
        Assert.Equal("picture", PictureDecoder.Decode(whole, Limits, out _) is null ? "none" : "picture");
    }
}
