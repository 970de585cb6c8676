/*
 * Renders the same six lines twice into one 360 x 640 window and compares the two halves of its
 * screenshot pixel by pixel. The upper half comes from the window's own renderer, the lower half
 * from a font that raylib loads whole, laid out by hand with the same metrics. The nested
 * behaviour draws both on each frame; the test runs the host for three frames, reads the atlas
 * sizes, then works on the saved PNG. A match needs both copies to land on the same pixel columns
 * and exactly ReferenceOffset rows apart.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using StbImageSharp;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Raylib;
using Trivium.Engine.Rendering;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Trivium.Desktop.Tests.Screens;

/// <summary>
/// Text drawn by the window's fonts, whose atlases hold only the glyphs drawn so far, against the same
/// lines drawn from raylib's own atlas of every wanted glyph (<c>LoadFontEx</c>) with the same layout:
/// the same pixels, from a smaller texture. Needs a display (run under xvfb-run -a).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextRenderingTests(ITestOutputHelper output)
{
    /// <summary>
    /// The last line starts 140 pixels below the first (5 x 28), so each copy stays within its own
    /// 320 rows. Adding lines or raising LineStep must keep it so, or the halves overlap.
    /// </summary>
    private static readonly string[] Lines =
    [
        "Olá, Ação! Ünïcødé — “quotes” … 42 €",
        "ABCDEFGHIJKLMNOPQRSTUVWXYZ",
        "abcdefghijklmnopqrstuvwxyz 0123456789",
        "ÀÁÂÃÄÅÆÇÈÉÊËÌÍÎÏÐÑÒÓÔÕÖØÙ",
        "ÚÛÜÝÞßàáâãäåæçèéêëìíîïðñòóô",
        "õöøùúûüýþÿ ĄČĘŁŃŚŹŻąčęłńśźż",
    ];

    /// <summary>Window pixels per line, and the reference's offset below the window's own text.</summary>
    private const int LineStep = 28, ReferenceOffset = 320;

    private const float Pixels = 20; // 40 design units in a 360 x 640 window (scale 0.5, one pixel a unit)

    /// <summary>
    /// Draws both copies in the same frame. The reference font is loaded on the first draw, because
    /// its texture can only be made once the window is open.
    /// </summary>
    private sealed class Text(string fontPath) : Behaviour
    {
        private Font _reference;
        private TtfMetrics? _metrics;

        /// <summary>
        /// Zero until the first draw has loaded the reference font, so read it after the host has
        /// run.
        /// </summary>
        public int ReferenceArea => _reference.Texture.Width * _reference.Texture.Height;

        protected override void OnDraw(DrawContext ctx)
        {
            for (int i = 0; i < Lines.Length; i++)
                ctx.Renderer.DrawText(Lines[i], new Vector2(10, 20 + 2 * LineStep * i), FontFace.Body, 2 * Pixels, Trivium.Engine.Color.White);
            DrawReference();
        }

        /// <summary>The same lines from raylib's full atlas: the pen and baseline on whole pixels, glyphs with raylib's padding.</summary>
        private void DrawReference()
        {
            var m = _metrics ??= TtfMetrics.Load(fontPath);
            // Texture id 0 means not loaded yet; OnDraw runs every frame and the font must be
            // loaded only once.
            if (_reference.Texture.Id == 0)
            {
                var cps = RaylibFonts.WantedCodepoints(m, large: false);
                _reference = RL.LoadFontEx(fontPath, (int)Pixels, cps, cps.Length);
                RL.SetTextureFilter(_reference.Texture, TextureFilter.Bilinear);
            }
            // raylib's glyph offsets count from the top of the line and include the ascent cut to
            // whole pixels. The same cut is repeated here so it can be subtracted exactly: 15.8
            // gives 15, not 16.
            int atlasBaseline = (int)(m.Ascent * (Pixels / (m.Ascent - m.Descent)));
            float pad = _reference.GlyphPadding;
            for (int i = 0; i < Lines.Length; i++)
            {
                float top = 10 + LineStep * i + ReferenceOffset, pen = 5;
                float baseline = MathF.Round(top + m.AscentRatio * Pixels);
                foreach (var rune in Lines[i].EnumerateRunes())
                {
                    var rec = RL.GetGlyphAtlasRec(_reference, rune.Value);
                    var g = RL.GetGlyphInfo(_reference, rune.Value);
                    // A space draws nothing but still moves the pen below.
                    if (rune.Value != ' ' && rec.Width > 0)
                    {
                        // Source and target both grow by the padding on every side, so the size
                        // stays 1:1 and the soft edge of the glyph is kept.
                        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                        // Only the drawn position is rounded; the pen keeps its fraction, so
                        // errors do not add up. With advances of 10.6 the pen goes 5, 15.6, 26.2
                        // and glyphs are drawn at 5, 16 and 26.
                        var dst = new Rectangle(MathF.Round(pen) + g.OffsetX - pad, baseline + g.OffsetY - atlasBaseline - pad, src.Width, src.Height);
                        RL.DrawTexturePro(_reference.Texture, src, dst, Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
                    }
                    pen += m.Advance(rune.Value) * Pixels;
                }
            }
        }

        protected override void OnDestroy()
        {
            if (_reference.Texture.Id != 0) RL.UnloadFont(_reference);
        }
    }

    [Fact]
    public void Text_from_glyphs_rasterised_as_drawn_matches_raylibs_full_atlas()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            output.WriteLine("SKIPPED: no display (DISPLAY/WAYLAND_DISPLAY unset); run under xvfb-run -a.");
            return;
        }
        var fonts = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        var folder = Directory.CreateTempSubdirectory("trivium-text-").FullName;
        try
        {
            var png = Path.Combine(folder, "text.png");
            int referenceArea;
            IReadOnlyList<(string Face, int Pixels, int Width, int Height, int Glyphs)> atlases;
            using (var host = new WindowHost(new WindowHostOptions { FontsFolder = fonts, Size = (360, 640), Msaa = false }, NullLoggerFactory.Instance))
            {
                var text = new Text(Path.Combine(fonts, "OpenSans-Regular.ttf"));
                host.Loop.Root.Child("Text").Add(text);
                host.Run(new RunOptions { MaxFrames = 3, ScreenshotPath = png });
                // Both sizes are taken after Run, since the atlases are filled by drawing.
                referenceArea = text.ReferenceArea;
                atlases = ((RaylibFonts)host.Renderer.Text).AtlasTextures();
            }
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            Assert.Equal((360, 640), (image.Width, image.Height));

            int inked = 0, differing = 0, worst = 0;
            for (int y = 0; y < ReferenceOffset; y++)
                for (int x = 0; x < 360; x++)
                {
                    // Index i is a pixel of the upper half and j the one 320 rows below, at three
                    // bytes a pixel: for (0, 0) they are 0 and 345600.
                    int i = (y * 360 + x) * 3, j = ((y + ReferenceOffset) * 360 + x) * 3;
                    int d = 0, ink = 0;
                    for (int c = 0; c < 3; c++)
                    {
                        d = Math.Max(d, Math.Abs(image.Data[i + c] - image.Data[j + c]));
                        // Ink is the distance from the top left pixel, which no text reaches and
                        // so stands for the background.
                        ink = Math.Max(ink, Math.Abs(image.Data[i + c] - image.Data[c]));
                    }
                    if (ink > 40) inked++;
                    if (d > 2) differing++;
                    worst = Math.Max(worst, d);
                }
            output.WriteLine($"{inked} inked pixels, {differing} differ by more than 2 (at most {worst}); atlases: {string.Join(", ", atlases)}; raylib's: {referenceArea} pixels");
            // Two blank halves would also be equal, so enough text must be present before the
            // match means anything.
            Assert.True(inked > 4000, $"only {inked} pixels of text were drawn");
            Assert.True(differing == 0, $"{differing} pixels differ from raylib's own atlas (at most by {worst})");

            // The 20 px body atlas holds the glyphs of these lines (about 150) in a texture smaller than raylib's for all of them.
            var body = Assert.Single(atlases, a => a.Face == "Body" && a.Pixels == 20);
            // Spaces are left out because they need no glyph. The count must be exact: one glyph
            // more would mean that the atlas holds something these lines never drew.
            int distinct = Lines.SelectMany(l => l.EnumerateRunes()).Where(r => r.Value != ' ').Distinct().Count();
            Assert.Equal(distinct, body.Glyphs);
            // At most half the pixels of raylib's texture.
            Assert.True(body.Width * body.Height * 2 <= referenceArea, $"{body.Width}x{body.Height} against raylib's {referenceArea} pixels");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
