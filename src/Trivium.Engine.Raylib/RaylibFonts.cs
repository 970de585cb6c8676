using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Raylib;

/// <summary>The font files behind each <see cref="FontFace"/>.</summary>
public sealed record FontFiles(string Body, string BodyBold, string Display, string Fallback, string FallbackBold)
{
    /// <summary>The shipped faces in <paramref name="folder"/> (the game's Assets/Fonts).</summary>
    public static FontFiles In(string folder) => new(
        Path.Combine(folder, "OpenSans-Regular.ttf"),
        Path.Combine(folder, "OpenSans-Bold.ttf"),
        Path.Combine(folder, "Comfortaa-Bold.ttf"),
        Path.Combine(folder, "DejaVuSans.ttf"),
        Path.Combine(folder, "DejaVuSans-Bold.ttf"));
}

/// <summary>
/// Text for the window: glyph atlases rasterised by raylib at the pixel size text is drawn at, and
/// layout from the fonts' own metrics, so measuring and drawing agree. A code point a face lacks is
/// drawn from its fallback face on the same baseline. Atlases are made on first use per (face, pixel
/// size) and dropped when unused for a while; while the window is being resized the nearest existing
/// atlas is scaled instead of rasterising a new one every frame.
/// </summary>
public sealed class RaylibFonts : ITextMeasurer, IDisposable
{
    /// <summary>Atlases unused for this long are unloaded.</summary>
    public const double EvictAfterSeconds = 10;

    /// <summary>Largest atlas pixel size; bigger text is scaled up from it.</summary>
    public const int MaxAtlasPixels = 240;

    private const int NewAtlasesPerFrame = 3;

    private readonly Face[] _faces;
    private readonly Face[] _all;
    private readonly ILogger _log;
    private int _loadsThisFrame;
    private double _now;

    public RaylibFonts(FontFiles files, ILogger log)
    {
        _log = log;
        var fallback = new Face("DejaVuSans", files.Fallback, null);
        var fallbackBold = new Face("DejaVuSans-Bold", files.FallbackBold, null);
        _faces = [
            new Face("Body", files.Body, fallback),
            new Face("BodyBold", files.BodyBold, fallbackBold),
            new Face("Display", files.Display, fallbackBold),
        ];
        _all = [.. _faces, fallback, fallbackBold];
        foreach (var f in _all) _ = f.Metrics; // a missing or broken face fails here, before any drawing
    }

    /// <summary>When true (window size changing), new atlases are made only where no atlas of the face exists yet.</summary>
    public bool Settling { get; set; }

    /// <summary>Number of atlases currently loaded (all faces).</summary>
    public int LoadedAtlases => _all.Sum(f => f.Atlases.Count);

    /// <summary>Called by the renderer at the start of each drawn frame.</summary>
    public void BeginFrame(double now)
    {
        _loadsThisFrame = 0;
        if ((int)now != (int)_now)
        {
            foreach (var f in _all) f.Evict(now - EvictAfterSeconds);
        }
        _now = now;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, FontFace face, float size)
    {
        var f = _faces[(int)face];
        float w = 0;
        foreach (var rune in text.EnumerateRunes()) w += f.AdvanceOf(rune.Value);
        return w * size;
    }

    /// <summary>
    /// Draws one line with its line box's top-left corner at <paramref name="topLeft"/> (window units),
    /// at <paramref name="size"/> window units, where one window unit is <paramref name="density"/> pixels.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, FontFace face, float size, float density, RColor color)
    {
        if (size <= 0.5f) return;
        var f = _faces[(int)face];
        float px = size * density;
        int want = AtlasPixels(px);
        float baseline = Snap(topLeft.Y + f.Metrics.AscentRatio * size, density);
        float pen = topLeft.X;
        Atlas? main = null, fb = null;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            Face owner = f;
            float adv = f.Metrics.Advance(cp);
            if (adv <= 0 && f.Fallback is { } fallback && fallback.Metrics.Has(cp))
            {
                owner = fallback;
                adv = fallback.Metrics.Advance(cp);
            }
            else if (adv <= 0)
            {
                cp = '?';
                adv = f.Metrics.Advance(cp);
            }
            if (cp != ' ' && cp != '\u00A0')
            {
                Atlas? atlas = owner == f ? (main ??= AtlasFor(f, want)) : (fb ??= AtlasFor(owner, want));
                // Large atlases hold fewer code points; a rarer letter comes from the largest full one, scaled.
                if (atlas != null && !atlas.Has(cp) && atlas.Pixels > LargeAtlasPixels) atlas = AtlasFor(owner, LargeAtlasPixels);
                atlas?.DrawGlyph(cp, Snap(pen, density), baseline, size / atlas.Pixels, color);
            }
            pen += adv * size;
        }
    }

    private static float Snap(float v, float density) => MathF.Round(v * density) / density;

    /// <summary>The atlas size used for text drawn at <paramref name="px"/> pixels: exact up to 48, then steps of about 8 %.</summary>
    public static int AtlasPixels(float px)
    {
        int p = (int)MathF.Round(px);
        if (p <= 48) return Math.Max(p, 6);
        float step = 48;
        while (step < px && step < MaxAtlasPixels) step = MathF.Ceiling(step * 1.08f);
        return Math.Min((int)step, MaxAtlasPixels);
    }

    private Atlas? AtlasFor(Face face, int pixels)
    {
        if (face.Atlases.TryGetValue(pixels, out var a))
        {
            a.LastUsed = _now;
            return a;
        }
        bool mayLoad = _loadsThisFrame < NewAtlasesPerFrame && !Settling;
        if (!mayLoad || face.Broken)
        {
            var nearest = face.Nearest(pixels);
            if (nearest != null || face.Broken)
            {
                if (nearest != null) nearest.LastUsed = _now;
                return nearest;
            }
        }
        _loadsThisFrame++;
        a = face.LoadAtlas(pixels, _log);
        if (a == null) return face.Nearest(pixels);
        a.LastUsed = _now;
        return a;
    }

    public void Dispose()
    {
        foreach (var f in _all) f.Dispose();
    }

    /// <summary>Atlases above this pixel size leave out Latin Extended-A, to keep their textures small.</summary>
    public const int LargeAtlasPixels = 64;

    /// <summary>The code points an atlas holds when its face has them; large atlases skip Latin Extended-A.</summary>
    internal static int[] WantedCodepoints(TtfMetrics m, bool large)
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        if (!large)
            for (int c = 0x100; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x25CF, 0x25CB, 0x2713, 0x2714, 0x2717, 0x2718, 0x2715, 0x2716, 0x2605, 0x2606, 0x25B6, 0x25C0, 0x25B2, 0x25BC,
            0x2699, 0x2190, 0x2191, 0x2192, 0x2193, 0x266A, 0x266B, 0x26A1, 0x2665]);
        return list.Where(m.Has).Distinct().ToArray();
    }

    private sealed class Face(string name, string path, Face? fallback) : IDisposable
    {
        private TtfMetrics? _metrics;
        private int[]? _codepoints, _largeCodepoints;

        public Face? Fallback { get; } = fallback;
        public Dictionary<int, Atlas> Atlases { get; } = new();
        public bool Broken { get; private set; }

        public TtfMetrics Metrics => _metrics ??= LoadMetrics();

        private TtfMetrics LoadMetrics()
        {
            try
            {
                return TtfMetrics.Load(path);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Broken = true;
                throw new InvalidOperationException($"Font {name} could not be read from {path}: {e.Message}", e);
            }
        }

        /// <summary>Advance at size 1 of a code point, from this face or its fallback ('?' when neither has it).</summary>
        public float AdvanceOf(int cp)
        {
            float a = Metrics.Advance(cp);
            if (a > 0) return a;
            if (Fallback != null && Fallback.Metrics.Has(cp)) return Fallback.Metrics.Advance(cp);
            return Metrics.Advance('?');
        }

        public Atlas? Nearest(int pixels)
        {
            Atlas? best = null;
            foreach (var a in Atlases.Values)
                if (best == null || Math.Abs(a.Pixels - pixels) < Math.Abs(best.Pixels - pixels)) best = a;
            return best;
        }

        public unsafe Atlas? LoadAtlas(int pixels, ILogger log)
        {
            var codepoints = pixels > LargeAtlasPixels
                ? _largeCodepoints ??= WantedCodepoints(Metrics, large: true)
                : _codepoints ??= WantedCodepoints(Metrics, large: false);
            // raylib warns about every accented capital taller than the nominal size; that is expected here.
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var font = Raylib_cs.Raylib.LoadFontEx(path, pixels, codepoints, codepoints.Length);
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                log.LogError("Font {Face} could not be loaded at {Pixels} px from {Path}", name, pixels, path);
                Broken = true;
                return null;
            }
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            // raylib keeps a copy of every glyph's pixels beside the atlas (for drawing text into images);
            // text is drawn from the texture only, so the copies go (unloading the font frees the rest).
            for (int i = 0; i < font.GlyphCount; i++)
            {
                if (font.Glyphs[i].Image.Data == null) continue;
                Raylib_cs.Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
            var atlas = new Atlas(font, pixels, Metrics);
            Atlases[pixels] = atlas;
            return atlas;
        }

        public void Evict(double olderThan)
        {
            List<int>? drop = null;
            foreach (var (px, a) in Atlases)
                if (a.LastUsed < olderThan) (drop ??= new()).Add(px);
            if (drop == null) return;
            foreach (var px in drop)
            {
                Atlases[px].Dispose();
                Atlases.Remove(px);
            }
        }

        public void Dispose()
        {
            foreach (var a in Atlases.Values) a.Dispose();
            Atlases.Clear();
        }
    }

    /// <summary>One raylib font atlas at one pixel size, with a code point index.</summary>
    private sealed class Atlas : IDisposable
    {
        private readonly Font _font;
        private readonly Dictionary<int, (Rectangle Rec, int OffsetX, int OffsetY)> _glyphs = new();
        private readonly int _baseline;
        private readonly int _padding;

        public unsafe Atlas(Font font, int pixels, TtfMetrics metrics)
        {
            _font = font;
            Pixels = pixels;
            _padding = font.GlyphPadding;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                _glyphs[g.Value] = (font.Recs[i], g.OffsetX, g.OffsetY);
            }
            // raylib places each glyph's top at (int)(ascent * scale) + its box's top; that integer is the atlas baseline.
            _baseline = (int)(metrics.Ascent * (pixels / (float)(metrics.Ascent - metrics.Descent)));
        }

        public int Pixels { get; }
        public double LastUsed { get; set; }

        public bool Has(int cp) => _glyphs.ContainsKey(cp);

        /// <summary>Draws a glyph with its pen position at (x, baseline); <paramref name="k"/> converts atlas pixels to window units.</summary>
        public void DrawGlyph(int cp, float x, float baseline, float k, RColor color)
        {
            if (!_glyphs.TryGetValue(cp, out var g) || g.Rec.Width <= 0) return;
            float p = _padding;
            var src = new Rectangle(g.Rec.X - p, g.Rec.Y - p, g.Rec.Width + 2 * p, g.Rec.Height + 2 * p);
            var dst = new Rectangle(x + (g.OffsetX - p) * k, baseline + (g.OffsetY - _baseline - p) * k, src.Width * k, src.Height * k);
            Raylib_cs.Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0, color);
        }

        public void Dispose() => Raylib_cs.Raylib.UnloadFont(_font);
    }
}
