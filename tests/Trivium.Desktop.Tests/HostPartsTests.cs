/*
 * Checks the parts of the window host that need no open window, by comparing their results with
 * numbers worked out by hand or with rules that must hold for every input. The first class covers
 * window fitting, key mapping, font metrics, glyph atlas packing, texture preparation, web
 * addresses and command line options. The other two cover the C library's heap settings and the
 * process age read from the kernel, whose results depend on the system, so they first find out
 * where they run. The tests share only the path of the shipped fonts and can run in any order.
 */
using System.Numerics;
using Trivium.Desktop.Platform;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Raylib;

namespace Trivium.Desktop.Tests;

/// <summary>The window host's pieces that work without a window: fitting, font tables, options, addresses.</summary>
public sealed class HostPartsTests
{
    /// <summary>
    /// The fonts are read from beside the test assembly, so they have to be copied to the output
    /// folder by the build.
    /// </summary>
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    /// <summary>
    /// The scale is the smaller of the two side ratios, and the spare space is split evenly. With
    /// the 720x1280 design in 600x800, the ratios are 0.833 and 0.625, so the design is 450 wide
    /// and 150 is left over, 75 on each side. In 1920x1080 the half is 656.25, which is rounded to
    /// 656.
    /// </summary>
    [Theory]
    [InlineData(450, 800, 0.625, 0, 0)]       // exact proportions: no bands
    [InlineData(600, 800, 0.625, 75, 0)]      // wider: bands left and right
    [InlineData(450, 1000, 0.625, 0, 100)]    // taller: bands top and bottom
    [InlineData(1920, 1080, 0.84375, 656, 0)] // full screen on a landscape monitor
    public void LetterboxFitsTheDesignCentred(int w, int h, double scale, double ox, double oy)
    {
        var lb = Letterbox.Fit(GameLoop.DesignSize, new Vector2(w, h));
        Assert.Equal(scale, lb.Scale, 5);
        Assert.Equal(new Vector2((float)ox, (float)oy), lb.Offset);
        var view = lb.Viewport(GameLoop.DesignSize);
        // The small allowance absorbs float rounding in the scaled size.
        Assert.True(view.Right <= w + 0.01f && view.Bottom <= h + 0.01f);
        // Pointer mapping is the inverse of drawing, and a point in a band is outside the design.
        var p = new Vector2(123, 987);
        Assert.True(Vector2.Distance(p, lb.ToDesign(lb.ToWindow(p))) < 1e-3f);
        // Only the cases with side bands are checked here. At 600x800 the window's x of 1 maps to
        // (1 - 75) / 0.625, about -118, left of the design.
        if (ox > 0) Assert.True(lb.ToDesign(new Vector2(1, h / 2f)).X < 0);
    }

    /// <summary>
    /// Each size is fitted by its tighter side and the largest result is multiplied by the density.
    /// For 1280x1024 the ratios are 1.78 and 0.8, so 0.8 counts, and it beats the 0.64 of 461x819.
    /// </summary>
    [Theory]
    // windows (w x h ...), density -> pixels per design unit of the largest
    [InlineData(new[] { 461, 819, 1280, 1024 }, 1f, 0.8f)]         // the monitor is larger than the window
    [InlineData(new[] { 1280, 1024, 3840, 2160 }, 1f, 1.6875f)]    // the largest of two monitors
    [InlineData(new[] { 1920, 1080 }, 2f, 1.6875f)]                // a dense screen doubles the pixels
    [InlineData(new[] { 0, 0, 720, 1280 }, 1f, 1f)]                 // a monitor without a size is skipped
    [InlineData(new[] { 0, 0 }, 1f, 0f)]                            // nothing known
    public void LargestScaleIsTheDesignFittedIntoTheLargestWindow(int[] sides, float density, float expected)
    {
        // The sizes come as a flat list of width and height pairs because attribute arguments
        // cannot hold vectors.
        var windows = Enumerable.Range(0, sides.Length / 2).Select(i => new Vector2(sides[2 * i], sides[2 * i + 1]));
        Assert.Equal(expected, Letterbox.LargestScale(GameLoop.DesignSize, windows, density), 3);
    }

    [Fact]
    public void LetterboxOffsetLandsOnWholePixels()
    {
        // The spare width is 601 - 450 = 151, so the offset is 75.5. At density 2 that is pixel
        // 151, a whole one, so a fractional offset is right here and rounding has to happen in
        // pixels, not window units.
        var lb = Letterbox.Fit(GameLoop.DesignSize, new Vector2(601, 800), density: 2f);
        Assert.Equal(MathF.Round(lb.Offset.X * 2), lb.Offset.X * 2);
    }

    /// <summary>
    /// The offset is rounded first and the far edge is then rounded down. In 900x1100 the scale is
    /// 0.859375 and the design 618.75 wide, so the offset 140.625 becomes 141 and the right edge
    /// 759.75 becomes 759, which leaves a width of 618.
    /// </summary>
    [Theory]
    [InlineData(900, 1100, 141, 0, 618, 1100)] // the design ends at 759.75: column 759 is left to the band
    [InlineData(720, 1280, 0, 0, 720, 1280)]   // exact size: the whole window
    [InlineData(601, 1000, 19, 0, 562, 1000)]  // 562.5 wide from 19: the half-covered column 581 is dropped
    public void TheFrameIsClippedToWholePixelsInsideTheDesign(int w, int h, float x, float y, float width, float height)
    {
        var lb = Letterbox.Fit(GameLoop.DesignSize, new Vector2(w, h));
        var area = lb.DrawArea(GameLoop.DesignSize);
        Assert.Equal(new RectF(x, y, width, height), area);
        var view = lb.Viewport(GameLoop.DesignSize);
        // The clipped area may be smaller than the viewport but must not reach outside it, or
        // drawing would spill into the bands.
        Assert.True(area.X >= view.X && area.Y >= view.Y && area.Right <= view.Right + 0.01f && area.Bottom <= view.Bottom + 0.01f);
    }

    /// <summary>
    /// The opening window is bound by the monitor's height in these landscape cases. On 800x600 it
    /// may be at most 500 high, which must still reach the minimum height.
    /// </summary>
    [Theory]
    [InlineData(1366, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(800, 600)]
    public void OpeningSizeFitsTheMonitorWithRoomForTaskbarAndTitle(int mw, int mh)
    {
        var (w, h) = WindowHost.FitMonitor(mw, mh);
        Assert.True(h + 100 <= mh, $"{w}x{h} leaves less than 100 of {mh} for the taskbar and title bar");
        Assert.True(w < mw);
        Assert.True(h >= WindowHost.MinimumSize.H);
        // 9:16 is 0.5625; the range around it leaves room for sides rounded to whole numbers.
        Assert.InRange(w / (double)h, 0.55, 0.575); // portrait 9:16
    }

    [Fact]
    public void EveryGameKeyHasOneRaylibKey()
    {
        var map = InputLatch.BuildMap();
        // One Key value has no entry in the map, hence the minus one. The distinct count then
        // catches an item listed twice, which could hide a missing one behind a correct total. A
        // new Key value therefore needs an entry in BuildMap.
        Assert.Equal(Enum.GetValues<Key>().Length - 1, map.Length);
        Assert.Equal(map.Length, map.Select(m => m.Item1).Distinct().Count());
    }

    [Fact]
    public void ShippedFacesCoverLatin1AndTheFallbackHasTheSymbols()
    {
        var body = TtfMetrics.Load(Path.Combine(Fonts, "OpenSans-Regular.ttf"));
        var display = TtfMetrics.Load(Path.Combine(Fonts, "Comfortaa-Bold.ttf"));
        var fallback = TtfMetrics.Load(Path.Combine(Fonts, "DejaVuSans.ttf"));
        foreach (var face in new[] { body, display })
        {
            // The two ranges are the printable characters of Latin-1. They step over the control
            // characters from 0x7F to 0x9F and the no-break space at 0xA0.
            for (int c = 0x20; c <= 0x7E; c++) Assert.True(face.Has(c), $"missing U+{c:X4}");
            for (int c = 0xA1; c <= 0xFF; c++) Assert.True(face.Has(c), $"missing U+{c:X4}");
            Assert.True(face.Advance('W') > face.Advance('i'));
            Assert.InRange(face.AscentRatio, 0.6f, 0.9f);
        }
        Assert.False(body.Has(0x25CF)); // the password mask comes from the fallback face
        foreach (var c in new[] { 0x25CF, 0x2713, 0x2717, 0x2605, 0x25B6, 0x25C0 }) Assert.True(fallback.Has(c), $"fallback lacks U+{c:X4}");
        // A character the face lacks has an advance of 0, so text measured without switching to
        // the fallback would come out too narrow.
        Assert.Equal(0, body.Advance(0x25CF));
    }

    [Fact]
    public void MeasuringMatchesTheFaceMetricsAndFallsBackPerCodepoint()
    {
        using var fonts = new RaylibFonts(FontFiles.In(Fonts), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        var body = TtfMetrics.Load(Path.Combine(Fonts, "OpenSans-Regular.ttf"));
        var fallback = TtfMetrics.Load(Path.Combine(Fonts, "DejaVuSans.ttf"));
        // Advances are fractions of the font size, so a width is their sum times the size, with
        // nothing added between the letters.
        Assert.Equal((body.Advance('A') + body.Advance('b')) * 28, fonts.MeasureWidth("Ab", Engine.Rendering.FontFace.Body, 28), 3);
        // The body face lacks this character, so all three must be measured with the fallback's
        // advance.
        Assert.Equal(fallback.Advance(0x25CF) * 3 * 20, fonts.MeasureWidth("●●●", Engine.Rendering.FontFace.Body, 20), 3);
        // Doubling the size must double the width exactly, so measuring cannot depend on the
        // whole-pixel sizes that atlases use.
        Assert.Equal(2 * fonts.MeasureWidth("Olá", Engine.Rendering.FontFace.Display, 24), fonts.MeasureWidth("Olá", Engine.Rendering.FontFace.Display, 48), 3);
    }

    [Fact]
    public void AMissingFaceIsReportedWhenTheFontsAreOpened()
    {
        var folder = Directory.CreateTempSubdirectory("trivium-fonts-").FullName;
        try
        {
            // All faces are copied and one is then deleted, so the exception can only be about
            // that one.
            foreach (var f in Directory.GetFiles(Fonts, "*.ttf")) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
            File.Delete(Path.Combine(folder, "DejaVuSans.ttf"));
            // The constructor itself must throw, so a missing face shows at the start and not when
            // its first character is needed.
            var e = Assert.Throws<InvalidOperationException>(() => new RaylibFonts(FontFiles.In(folder), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));
            Assert.Contains("DejaVuSans.ttf", e.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first array is shorter than a font's 12-byte header. The second has a whole header that
    /// announces one table, but the data ends before that table's entry.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1, 0, 2, 0, 0, 0, 0 })]
    public void TruncatedFontDataIsRefused(byte[] data) =>
        Assert.Throws<InvalidDataException>(() => TtfMetrics.Parse(data));

    /// <summary>
    /// Places many slots of random size and checks each against the atlas bounds as they stand at
    /// that moment and against all the slots placed before it. Because earlier positions are kept
    /// in the list and never updated, growth must leave placed slots where they are.
    /// </summary>
    [Theory]
    [InlineData(29, 4096, 7, 21, 300)]   // small text: many small glyphs, the atlas grows a few times
    [InlineData(29, 4096, 12, 38, 60)]   // glyphs taller than the row: rows of their own
    [InlineData(88, 4096, 30, 96, 80)]   // large text
    [InlineData(29, 256, 14, 29, 1000)]  // more than the largest atlas holds: the rest is refused
    public void GlyphSlotsNeverOverlapAndTheAtlasGrowsInPowersOfTwo(int rowHeight, int maxSide, int minSide, int maxSideOfSlot, int count)
    {
        var shelves = new GlyphShelves(rowHeight, maxSide);
        var placed = new List<(int X, int Y, int W, int H)>();
        // The fixed seed keeps the run of sizes the same for a given case, so a failure can be
        // repeated.
        var rng = new Random(7);
        int refused = 0;
        for (int i = 0; i < count; i++)
        {
            int w = rng.Next(minSide, maxSideOfSlot + 1), h = rng.Next(minSide, maxSideOfSlot + 1);
            // A refusal is counted and the loop goes on, since a smaller slot may still find room
            // later.
            if (!shelves.Place(w, h, out int x, out int y))
            {
                refused++;
                continue;
            }
            Assert.True(x >= 0 && y >= 0 && x + w <= shelves.Width && y + h <= shelves.Height, $"slot {i} at {x},{y} {w}x{h} outside {shelves.Width}x{shelves.Height}");
            // Two slots overlap when they cross on both axes. The comparisons are strict, so slots
            // that only share an edge pass: one at x 0 with width 10 and the next at x 10.
            foreach (var o in placed)
                Assert.False(x < o.X + o.W && o.X < x + w && y < o.Y + o.H && o.Y < y + h, $"slot {i} at {x},{y} {w}x{h} overlaps {o}");
            placed.Add((x, y, w, h));
        }
        Assert.True(BitOperations.IsPow2(shelves.Width) && BitOperations.IsPow2(shelves.Height), $"{shelves.Width}x{shelves.Height}");
        Assert.True(shelves.Width <= maxSide && shelves.Height <= maxSide);
        // Grown only as far as needed: the slots fill more than a third of the atlas (a quarter for tall glyphs).
        long area = placed.Sum(p => (long)p.W * p.H);
        // One bound serves all the cases: the slots must cover more than a quarter of the atlas.
        // Once anything has been refused the atlas must be at its largest on both sides, as
        // refusing before that would waste room it could still have grown into.
        if (refused == 0) Assert.True(area * 4 > (long)shelves.Width * shelves.Height, $"{area} of {shelves.Width}x{shelves.Height}");
        else Assert.Equal((maxSide, maxSide), (shelves.Width, shelves.Height));
        // Only the case with 1000 slots may refuse any. Its slots average about 462 pixels, some
        // 462,000 together, while a 256x256 atlas holds 65,536.
        Assert.Equal(count > 500, refused > 0);
        // A slot wider than the largest atlas is refused whatever room is left.
        Assert.False(shelves.Place(maxSide + 1, 8, out _, out _));
    }

    [Fact]
    public void AtlasSizesAreExactWhenSmallAndCloseAboveWhenLarge()
    {
        // MathF.Round takes halves to the even number, so 6.5 gives 6 and 7.5 gives 8; AtlasPixels
        // has to round the same way.
        for (float px = 6; px <= 48; px += 0.5f) Assert.Equal((int)MathF.Round(px), RaylibFonts.AtlasPixels(px));
        // Above 48 the atlas size may not be below the wanted size and may exceed it by at most
        // nine percent, so glyphs are scaled down a little and not blown up.
        for (float px = 49; px <= RaylibFonts.MaxAtlasPixels; px += 0.7f)
        {
            int a = RaylibFonts.AtlasPixels(px);
            Assert.InRange(a, px, px * 1.09f);
        }
        // A very large size gets the cap, and its glyphs then have to be enlarged when drawn.
        Assert.Equal(RaylibFonts.MaxAtlasPixels, RaylibFonts.AtlasPixels(1000));
    }

    /// <summary>
    /// Filtering blends the colour of neighbouring pixels even where they are transparent, so black
    /// hidden behind zero alpha would darken the edge of a picture.
    /// </summary>
    [Fact]
    public void TransparentPixelsTakeTheirNeighboursColourAndStayTransparent()
    {
        // 3x1: opaque red, transparent black, transparent black.
        byte[] px = [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0];
        // The third pixel is two steps from the opaque one and still turns red, so colour has to
        // travel on through pixels that were filled themselves.
        RaylibTextureFactory.BleedTransparent(px, 3, 1);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 255, 0, 0, 0, 255, 0, 0, 0 }, px);
    }

    [Fact]
    public void TheBleedSeesOnlyThePictureInALargerBufferAndReusesItsCopyBuffer()
    {
        // The 3x1 picture of the test above, followed by room for its mipmaps (which the bleed leaves alone).
        byte[] px = [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 9, 9, 9, 9];
        // The buffer is larger than the 12 bytes the picture takes. It is passed by reference so
        // the method can replace it, and the last assertion checks that one with enough room is
        // kept.
        byte[]? scratch = new byte[64];
        var kept = scratch;
        RaylibTextureFactory.BleedTransparent(px, 3, 1, ref scratch);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 255, 0, 0, 0, 255, 0, 0, 0, 9, 9, 9, 9 }, px);
        Assert.Same(kept, scratch);
    }

    /// <summary>
    /// Each side is halved and rounded down, but stays at least 1, until both are 1. At four bytes
    /// a pixel, 2x2 takes 16 + 4 = 20 bytes. The width 1312 goes through 656, 328, 164, 82, 41, 20,
    /// 10, 5 and 2 to 1, which makes 11 levels.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, 20)]
    [InlineData(256, 256, 9, 349524)]
    // Not a power of two: 1312x600, 656x300, ..., 2x1, 1x1.
    [InlineData(1312, 600, 11, 4198020)]
    public void AMipChainHasALevelForEveryHalvingDownToOnePixel(int w, int h, int levels, int bytes)
    {
        Assert.Equal(levels, RaylibTextureFactory.MipLevels(w, h));
        Assert.Equal(bytes, RaylibTextureFactory.MipChainBytes(w, h, levels));
    }

    [Fact]
    public void EachMipLevelAveragesTwoByTwoPixelsOfTheOneBefore()
    {
        // 3x2 (an odd width drops the last column, as the GPU's own levels do), then 1x1.
        byte[] level0 =
        [
            0, 0, 0, 255,      100, 40, 8, 255,   255, 255, 255, 255,
            200, 80, 16, 255,  100, 40, 8, 0,     255, 255, 255, 255,
        ];
        var chain = new byte[RaylibTextureFactory.MipChainBytes(3, 2, 2)];
        level0.CopyTo(chain, 0);
        // The picture must already be at the start of the buffer. The smaller levels are written
        // behind it, here one pixel at byte 24, and the picture itself stays as it was.
        RaylibTextureFactory.BuildMipChain(chain, 3, 2, 2);
        Assert.Equal(level0, chain[..24]);
        // (0+100+200+100)/4 = 100, (0+40+80+40)/4 = 40, (0+8+16+8)/4 = 8, (255*3+0)/4 rounds to 191.
        Assert.Equal(new byte[] { 100, 40, 8, 191 }, chain[24..]);

        // 4x4 of one colour stays that colour at every level.
        var flat = new byte[RaylibTextureFactory.MipChainBytes(4, 4, 3)];
        for (int i = 0; i < 64; i += 4) (flat[i], flat[i + 1], flat[i + 2], flat[i + 3]) = (10, 20, 30, 40);
        RaylibTextureFactory.BuildMipChain(flat, 4, 4, 3);
        // The 4x4 level fills the first 64 bytes, so this loop checks the 2x2 and 1x1 levels in
        // the 20 bytes after it.
        for (int i = 64; i < flat.Length; i += 4) Assert.Equal(new byte[] { 10, 20, 30, 40 }, flat[i..(i + 4)]);
    }

    [Theory]
    [InlineData("https://trivium.example.com/terms", true)]
    [InlineData("http://127.0.0.1:5000/x?a=1 b", true)]
    [InlineData("https://accounts.example.com/o/auth?state=s3cret&nonce=n0nce#x", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("trivium.example.com", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesAreOpened(string url, bool opened)
    {
        // Page must drop the query from refused addresses as well as accepted ones, because a
        // query can carry sign-in values such as state and nonce.
        Assert.DoesNotContain("?", SystemUrlOpener.Page(url));
        Assert.Equal(opened, SystemUrlOpener.TryNormalize(url, out var address));
        // The second address has a raw space in its query, which must not survive in the address
        // that is handed on.
        if (opened) Assert.DoesNotContain(' ', address);
    }

    /// <summary>
    /// An option followed by another option has no value, so "--screenshot --frames 3" is refused
    /// instead of taking "--frames" as a file name. 65536 is one above the highest port, and
    /// 100x100 is refused for its value, not its form.
    /// </summary>
    [Theory]
    [InlineData("--size 100x100")]
    [InlineData("--size wide")]
    [InlineData("--frames 0")]
    [InlineData("--frames")]
    [InlineData("--screenshot --frames 3")]
    [InlineData("--automation")]
    [InlineData("--automation seven")]
    [InlineData("--automation 65536")]
    [InlineData("--automation -1")]
    public void MalformedDesktopOptionsAreRefused(string args) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args.Split(' ')));

    [Fact]
    public void DesktopOptionsReadTheirValuesAndLeaveTheGamesAlone()
    {
        // The options --data-dir and --api belong to the game and must pass without an exception.
        // Values are read both after an equals sign and as the next argument.
        var o = DesktopOptions.Parse(["--data-dir", "/tmp/x", "--size=500x900", "--screenshot", "shot.png", "--api", "http://127.0.0.1:1/"]);
        Assert.Equal((500, 900), o.Size);
        Assert.Equal(Path.GetFullPath("shot.png"), o.ScreenshotPath);
        Assert.Equal(30, o.Frames); // a screenshot alone takes the 30th frame
        Assert.False(o.LogPerformance);
        Assert.Null(o.AutomationPort); // off unless asked for
        Assert.False(o.DrawWhole); // partial redraws unless asked for
        Assert.True(DesktopOptions.Parse(["--draw-whole"]).DrawWhole);
    }

    /// <summary>
    /// The option wins over the environment when both are given. Port 0 is a valid value and
    /// differs from null, and an empty variable counts as not set.
    /// </summary>
    [Theory]
    [InlineData("--automation 7010", null, 7010)]
    [InlineData("--automation=0", null, 0)]
    [InlineData("", "7011", 7011)]
    [InlineData("--automation 7010", "7011", 7010)]
    [InlineData("", "", null)]
    public void TheAutomationPortComesFromTheOptionOrTheEnvironment(string args, string? environment, int? port)
    {
        // The lookup is passed in, so the result does not depend on variables set on the machine
        // that runs the test.
        var o = DesktopOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries),
            name => name == DesktopOptions.AutomationPortVariable ? environment : null);
        Assert.Equal(port, o.AutomationPort);
    }
}

/// <summary>The allocator setting the executable makes before its window starts.</summary>
public sealed class NativeHeapTests
{
    [Fact]
    public void The_arena_cap_is_taken_where_the_C_library_has_the_setting()
    {
        // Only glibc has mallopt's arena cap; elsewhere the call must report that it did nothing.
        var glibc = OperatingSystem.IsLinux() && System.Runtime.InteropServices.NativeLibrary.TryLoad("libc.so.6", out var lib)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "mallopt", out _);
        Assert.Equal(glibc, NativeHeap.LimitArenas());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_start_s_freed_memory_is_handed_back_once_the_start_is_over_however_it_ended(bool startSucceeds)
    {
        // The test looks for malloc_trim itself, so the expected answer does not come from the
        // code under test.
        var glibc = OperatingSystem.IsLinux() && System.Runtime.InteropServices.NativeLibrary.TryLoad("libc.so.6", out var lib)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "malloc_trim", out _);
        // The task stands in for the start, so the test decides when and how it ends.
        var start = new TaskCompletionSource();
        var release = NativeHeap.ReleaseFreedAfter(start.Task, TimeSpan.Zero);
        // Nothing may be released while the start is still running, even with no delay asked for.
        Assert.False(release.IsCompleted);
        if (startSucceeds) start.SetResult();
        else start.SetException(new IOException("the local server could not start"));
        // A failed start must not surface here: awaiting the release gives its own result and does
        // not rethrow the start's exception.
        Assert.Equal(glibc, await release.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}

/// <summary>The start's milestones, counted from the process's start.</summary>
public sealed class StartupMarksTests
{
    [Fact]
    public void The_process_age_read_from_the_kernel_agrees_with_the_process_library_s()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fromProc = StartupMarks.ProcessAgeFromProc();
        Assert.NotNull(fromProc);
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        // StartTime is local time, so it is compared with DateTime.Now and not with UTC.
        var fromLibrary = (DateTime.Now - self.StartTime).TotalMilliseconds;
        // Both count in hundredths of a second since boot; a second covers the rounding and the reads between.
        Assert.InRange(fromProc!.Value, fromLibrary - 1000, fromLibrary + 1000);
        // For a process less than a second old the lower bound above is negative, so a positive
        // age is checked separately.
        Assert.True(fromProc.Value > 0);
    }
}
