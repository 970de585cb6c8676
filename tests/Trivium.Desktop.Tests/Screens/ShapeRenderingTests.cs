/*
 * Draws known shapes and circle-masked pictures in a small window and checks the pixels of the
 * saved screenshots. The first test renders the same shapes twice through Draw, with the shape
 * shader on and off, probes points on both sides of each outline, then compares the two images
 * pixel by pixel. The second renders masked textures in either mode and probes them in the same
 * way. The window is 360 x 640, so design coordinates are halved, and a probe has to move whenever
 * its shape does.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using StbImageSharp;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Raylib;
using Trivium.Engine.Rendering;
using Xunit.Abstractions;

namespace Trivium.Desktop.Tests.Screens;

/// <summary>
/// The window renderer's shapes drawn by its shape shader and, for comparison, tessellated: the same
/// pixels inside and outside each shape, and edges that agree to within their anti-aliasing. Needs a
/// display (run under xvfb-run -a); without one it says so and does nothing.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShapeRenderingTests(ITestOutputHelper output)
{
    private static readonly Color Red = Color.Hex("#E0303A"), Blue = Color.Hex("#2A6FE8"), Green = Color.Hex("#2FBF71"), Yellow = Color.Hex("#FFD23F");
    /// <summary>
    /// The background colour expected wherever no shape covers the window, as red, green and blue
    /// bytes.
    /// </summary>
    private static readonly byte[] Band = [0x2B, 0x17, 0x60];

    /// <summary>A rounded card, a circle, a plain gradient and a pill, in design units.</summary>
    private sealed class Shapes : Behaviour
    {
        protected override void OnDraw(DrawContext ctx)
        {
            // At half scale the card covers 50..250 by 50..170 with a corner radius of 24, and the
            // circle has its centre at (280, 260) with radius 50. The gradient covers 40..320 by
            // 350..450, and the pill 60..300 by 500..540 with ends of radius 20.
            ctx.Renderer.FillRect(new RectF(100, 100, 400, 240), Red, 48);
            ctx.Renderer.FillCircle(new Vector2(560, 520), 100, Blue);
            ctx.Renderer.FillGradient(new RectF(80, 700, 560, 200), Green, Yellow);
            ctx.Renderer.FillRect(new RectF(120, 1000, 480, 80), Blue, 40);
        }
    }

    [Fact]
    public void Shapes_drawn_by_the_shape_shader_match_their_tessellated_drawing()
    {
        // Only a display is required here; no variable has to request the run.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            output.WriteLine("SKIPPED: no display (DISPLAY/WAYLAND_DISPLAY unset); run under xvfb-run -a.");
            return;
        }
        var folder = Directory.CreateTempSubdirectory("trivium-shapes-").FullName;
        try
        {
            // The two windows exist one after the other, because Draw disposes its host before it
            // returns.
            var shaded = Draw(folder, shader: true);
            var tessellated = Draw(folder, shader: false);
            foreach (var (image, name) in new[] { (shaded, "shader"), (tessellated, "tessellated") })
            {
                // 360 x 640 shows the design at 0.5. Inside each shape: its colour; outside: the band.
                Assert.True(Near(Pixel(image, 150, 110), Red, 2), name + ": card centre");
                // The corner's arc is centred on (74, 74) with radius 24. Pixel (52, 52) lies
                // about 30 away, outside the arc but inside the card's box; (62, 62) lies about 16
                // away and is filled.
                Assert.True(Near(Pixel(image, 52, 52), Band, 2), name + ": outside the card's rounded corner");
                Assert.True(Near(Pixel(image, 62, 62), Red, 2), name + ": inside the card's rounded corner");
                Assert.True(Near(Pixel(image, 280, 260), Blue, 2), name + ": circle centre");
                Assert.True(Near(Pixel(image, 280 + 44, 260), Blue, 2), name + ": inside the circle");
                // 40 across and 40 up is about 57 from the centre, beyond the radius of 50, yet
                // still inside the circle's box. A square drawn in place of the circle would fail
                // here.
                Assert.True(Near(Pixel(image, 280 + 40, 260 - 40), Band, 2), name + ": outside the circle, inside its box");
                // Row 352 is about 2.5% down the gradient. Red rises from 47 to 255 over its
                // height, so it is already about 5 off pure green, hence the wider tolerance of
                // 12.
                Assert.True(Near(Pixel(image, 200, 352), Green, 12), name + ": gradient top");
                Assert.True(Near(Pixel(image, 200, 448), Yellow, 12), name + ": gradient bottom");
                // The pill's left end is centred on (80, 520) with radius 20; this pixel is about
                // 25 away.
                Assert.True(Near(Pixel(image, 62, 501), Band, 2), name + ": outside the pill's end");
                Assert.True(Near(Pixel(image, 80, 520), Blue, 2), name + ": inside the pill's end");
            }
            // The edges: every pixel within one colour step of a tenth of the way, and few that differ at all.
            int differing = 0, far = 0;
            for (int y = 0; y < 640; y++)
                for (int x = 0; x < 360; x++)
                {
                    var a = Pixel(shaded, x, y);
                    var b = Pixel(tessellated, x, y);
                    // The largest difference of the three channels, so a change in a single
                    // channel counts in full.
                    int d = Math.Max(Math.Abs(a[0] - b[0]), Math.Max(Math.Abs(a[1] - b[1]), Math.Abs(a[2] - b[2])));
                    if (d > 6) differing++;
                    if (d > 96) far++;
                }
            // The outlines at half scale add up to about 2,200 pixels: card 599, circle 314,
            // gradient 760 and pill 526. The count is written before the asserts, so it is there
            // when one of them fails.
            output.WriteLine($"{differing} pixels differ by more than 6, {far} by more than 96");
            Assert.True(far == 0, $"{far} pixels differ by more than 96 between the shader and the tessellated shapes");
            // Shape edges run about 2,200 pixels here: a shape one pixel off would change most of them.
            Assert.True(differing < 1200, $"{differing} pixels differ between the shader and the tessellated shapes");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>A white picture cut to the circle centred in a square and in a wide rectangle, and one drawn whole.</summary>
    private sealed class Masked(ITextureFactory textures) : Behaviour
    {
        private ITexture? _white;

        protected override void OnDraw(DrawContext ctx)
        {
            // Created on the first draw and kept for later frames: 64 x 64 pixels of four bytes,
            // all 255, which is opaque white. OnDestroy releases it.
            _white ??= textures.Create(64, 64, Enumerable.Repeat((byte)255, 64 * 64 * 4).ToArray());
            ctx.Renderer.DrawTexture(_white, new RectF(100, 100, 400, 400), Color.White, circleMask: true);
            ctx.Renderer.DrawTexture(_white, new RectF(100, 700, 520, 260), Color.White, circleMask: true);
            ctx.Renderer.DrawTexture(_white, new RectF(100, 1040, 200, 200), Color.White);
        }

        protected override void OnDestroy() => _white?.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Circle_masked_pictures_are_cut_to_the_circle_centred_in_their_rectangle(bool shader)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            output.WriteLine("SKIPPED: no display (DISPLAY/WAYLAND_DISPLAY unset); run under xvfb-run -a.");
            return;
        }
        var folder = Directory.CreateTempSubdirectory("trivium-mask-").FullName;
        try
        {
            var png = Path.Combine(folder, "mask.png");
            var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
            using (var host = new WindowHost(new WindowHostOptions { FontsFolder = Path.Combine(assets, "Fonts"), Size = (360, 640), Msaa = false }, NullLoggerFactory.Instance))
            {
                // Set before Run, so every frame uses the mode under test.
                host.Renderer.ShapeShader = shader;
                host.Loop.Root.Child("Masked").Add(new Masked(host.Loop.Services.Find<ITextureFactory>()!));
                host.Run(new RunOptions { MaxFrames = 3, ScreenshotPath = png });
            }
            // Read only after the block above has disposed the host, when the run has finished
            // with the file.
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            byte[] white = [255, 255, 255];
            // At 0.5: the square is 50..250 (circle centre 150, radius 100); the wide rectangle 50..310 x 350..480
            // (its shorter side makes the circle: centre 180, 415, radius 65).
            (int X, int Y, bool Inside)[] probes =
            [
                (150, 150, true), (150 + 96, 150, true), (150, 150 - 96, true), (150 + 66, 150 + 66, true),
                (150 + 74, 150 + 74, false), (52, 52, false), (248, 248, false), (150 + 103, 150, false),
                (180, 415, true), (180 + 61, 415, true), (180 - 61, 415, true), (180, 415 - 61, true), (180, 415 + 61, true),
                (180 + 70, 415, false), (54, 415, false), (306, 415, false), (180 + 50, 415 + 50, false),
                (52, 522, true), (148, 618, true), // the unmasked picture keeps its corners
            ];
            // The diagonal probes bracket the rim: 66 across and down is about 93 from the centre,
            // inside the radius of 100, while 74 is about 105, outside. In the wide rectangle 50
            // and 50 is about 71, beyond 65. Points 54 and 306 lie in that rectangle but outside
            // its circle, so a mask stretched to an ellipse would fail there.
            foreach (var (x, y, inside) in probes)
                Assert.True(Near(Pixel(image, x, y), inside ? white : Band, 3), $"({x}, {y}) should be {(inside ? "the picture" : "the band")}: {string.Join(",", Pixel(image, x, y))}");
            // The rim is soft: some pixels between the picture and the band along the circle's edge.
            int between = 0;
            // Scans only the square picture's box. Its rim is about 628 pixels long, so 300
            // demands a visible soft edge, which a hard cut would not give, and 3,000 allows a
            // blur just under five pixels wide.
            for (int x = 50; x < 250; x++)
                for (int y = 50; y < 250; y++)
                    if (!Near(Pixel(image, x, y), white, 3) && !Near(Pixel(image, x, y), Band, 3)) between++;
            Assert.InRange(between, 300, 3000);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Renders the shapes in one mode and returns the decoded screenshot. The caller owns the
    /// folder, and each mode has its own file name, so the second run does not overwrite the first.
    /// </summary>
    private static ImageResult Draw(string folder, bool shader)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        var png = Path.Combine(folder, shader ? "shader.png" : "tessellated.png");
        // Multisampling is off, so the soft edges in the picture come from the renderer's own
        // drawing of the shapes.
        using (var host = new WindowHost(new WindowHostOptions { FontsFolder = Path.Combine(assets, "Fonts"), Size = (360, 640), Msaa = false }, NullLoggerFactory.Instance))
        {
            host.Renderer.ShapeShader = shader;
            // If the shader were requested but not active, both images would be tessellated and
            // the comparison would pass without testing anything.
            Assert.Equal(shader, host.Renderer.ShapeShaderActive);
            host.Loop.Root.Child("Shapes").Add(new Shapes());
            host.Run(new RunOptions { MaxFrames = 3, ScreenshotPath = png });
        }
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        // The probes are fixed pixel positions, so a window of another size would make them
        // meaningless.
        Assert.Equal((360, 640), (image.Width, image.Height));
        return image;
    }

    private static byte[] Pixel(ImageResult image, int x, int y)
    {
        // Rows follow each other from the top with three bytes a pixel, as the image was decoded
        // to red, green and blue. At width 360, pixel (150, 110) starts at (110 * 360 + 150) * 3 =
        // 119250. An x beyond the width would read from the next row.
        int i = (y * image.Width + x) * 3;
        return [image.Data[i], image.Data[i + 1], image.Data[i + 2]];
    }

    /// <summary>
    /// Alpha is left out, as the decoded screenshot has none.
    /// </summary>
    private static bool Near(byte[] p, Color c, int tolerance) => Near(p, [c.R, c.G, c.B], tolerance);

    /// <summary>
    /// Each channel has to be within the tolerance by itself; differences are not added up.
    /// </summary>
    private static bool Near(byte[] p, byte[] c, int tolerance) =>
        Math.Abs(p[0] - c[0]) <= tolerance && Math.Abs(p[1] - c[1]) <= tolerance && Math.Abs(p[2] - c[2]) <= tolerance;
}
