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
/// Text for the window: glyphs rasterised by raylib at the pixel size text is drawn at, and layout
/// from the fonts' own metrics, so measuring and drawing agree. A code point a face lacks is drawn from
/// its fallback face on the same baseline. Atlases are made on first use per (face, pixel size), hold
/// the glyphs drawn so far (each rasterised the first time it is drawn) and are dropped when unused
/// for a while; while the window is being resized the nearest existing atlas is scaled instead of
/// making a new one every frame.
/// </summary>
public sealed class RaylibFonts : ITextMeasurer, IDisposable
{
    /// <summary>Atlases unused for this long are unloaded.</summary>
    public const double EvictAfterSeconds = 10;

    /// <summary>A face's file is kept in memory this long after a glyph was last rasterised from it.</summary>
    public const double KeepFileSeconds = 3;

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

    /// <summary>The atlases loaded now: face, pixel size, texture size and glyphs rasterised (tests).</summary>
    internal IReadOnlyList<(string Face, int Pixels, int Width, int Height, int Glyphs)> AtlasTextures() =>
        [.. _all.SelectMany(f => f.Atlases.Values.Select(a => (f.Name, a.Pixels, a.TextureSize.Width, a.TextureSize.Height, a.GlyphCount)))];

    /// <summary>Called by the renderer at the start of each drawn frame.</summary>
    public void BeginFrame(double now)
    {
        _loadsThisFrame = 0;
        if ((int)now != (int)_now)
        {
            foreach (var f in _all)
            {
                f.Evict(now - EvictAfterSeconds);
                f.DropFile(now - KeepFileSeconds);
            }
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
                atlas?.DrawGlyph(cp, Snap(pen, density), baseline, size / atlas.Pixels, color, _now);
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
        private HashSet<int>? _codepoints, _largeCodepoints;

        public string Name { get; } = name;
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
                throw new InvalidOperationException($"Font {Name} could not be read from {path}: {e.Message}", e);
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

        public Atlas? LoadAtlas(int pixels, ILogger log)
        {
            var wanted = pixels > LargeAtlasPixels
                ? _largeCodepoints ??= WantedCodepoints(Metrics, large: true).ToHashSet()
                : _codepoints ??= WantedCodepoints(Metrics, large: false).ToHashSet();
            var atlas = Atlas.Create(this, pixels, wanted, log);
            if (atlas == null)
            {
                log.LogError("Font {Face} could not be loaded at {Pixels} px from {Path}", Name, pixels, path);
                Broken = true;
                return null;
            }
            Atlases[pixels] = atlas;
            return atlas;
        }

        private unsafe byte* _file;
        private int _fileSize;
        private double _fileUsed;

        /// <summary>
        /// The face's file in native memory for rasterising glyphs (read on first need; null when it cannot
        /// be read, after one log line). Freed by <see cref="DropFile"/> once no glyph has been added for a while.
        /// </summary>
        public unsafe byte* File(double now, ILogger log, out int size)
        {
            _fileUsed = now;
            if (_file == null && !Broken)
            {
                int n = 0;
                _file = Raylib_cs.Raylib.LoadFileData(path, ref n);
                _fileSize = n;
                if (_file == null || n <= 0)
                {
                    log.LogError("Font {Face} could not be read from {Path}", Name, path);
                    Broken = true;
                }
            }
            size = _fileSize;
            return _file;
        }

        public unsafe void DropFile(double unusedSince)
        {
            if (_file == null || _fileUsed >= unusedSince) return;
            Raylib_cs.Raylib.UnloadFileData(_file);
            _file = null;
            _fileSize = 0;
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
            DropFile(double.PositiveInfinity);
        }
    }

    /// <summary>
    /// One face at one pixel size: a texture of glyphs rasterised by raylib (stb_truetype) the first time
    /// each is drawn, placed with <see cref="Padding"/> blank pixels on every side as raylib's own font
    /// atlases place them, so text looks the same while the texture holds only the glyphs in use. It
    /// starts small and doubles when full.
    /// </summary>
    private sealed class Atlas : IDisposable
    {
        /// <summary>Blank pixels around each glyph (raylib's own padding for its font atlases).</summary>
        public const int Padding = 4;

        /// <summary>Largest side of an atlas texture.</summary>
        private const int MaxSide = 4096;

        private readonly Face _face;
        private readonly HashSet<int> _wanted;
        private readonly ILogger _log;
        private readonly Dictionary<int, (Rectangle Rec, int OffsetX, int OffsetY)> _glyphs = new();
        private readonly GlyphShelves _shelves;
        private readonly int _baseline;
        private Texture2D _texture;

        private Atlas(Face face, int pixels, HashSet<int> wanted, ILogger log, GlyphShelves shelves, Texture2D texture)
        {
            _face = face;
            Pixels = pixels;
            _wanted = wanted;
            _log = log;
            _shelves = shelves;
            _texture = texture;
            var metrics = face.Metrics;
            // raylib places each glyph's top at (int)(ascent * scale) + its box's top; that integer is the atlas baseline.
            _baseline = (int)(metrics.Ascent * (pixels / (float)(metrics.Ascent - metrics.Descent)));
        }

        /// <summary>An empty atlas for <paramref name="wanted"/> code points of a face; null when no texture can be made.</summary>
        public static Atlas? Create(Face face, int pixels, HashSet<int> wanted, ILogger log)
        {
            var shelves = new GlyphShelves(pixels + 2 * Padding, MaxSide);
            var texture = Blank(shelves.Width, shelves.Height, default, 0, 0);
            return texture.Id == 0 ? null : new Atlas(face, pixels, wanted, log, shelves, texture);
        }

        public int Pixels { get; }
        public double LastUsed { get; set; }

        /// <summary>Whether the atlas draws <paramref name="cp"/> (the face has it and it is wanted at this size).</summary>
        public bool Has(int cp) => _wanted.Contains(cp);

        /// <summary>Glyphs rasterised so far (tests).</summary>
        public int GlyphCount => _glyphs.Count;

        /// <summary>The texture's size (tests).</summary>
        public (int Width, int Height) TextureSize => (_texture.Width, _texture.Height);

        /// <summary>Draws a glyph with its pen position at (x, baseline); <paramref name="k"/> converts atlas pixels to window units.</summary>
        public void DrawGlyph(int cp, float x, float baseline, float k, RColor color, double now)
        {
            if (!_glyphs.TryGetValue(cp, out var g))
            {
                if (!_wanted.Contains(cp)) return;
                g = Rasterise(cp, now);
                _glyphs[cp] = g;
            }
            if (g.Rec.Width <= 0) return;
            float p = Padding;
            var src = new Rectangle(g.Rec.X - p, g.Rec.Y - p, g.Rec.Width + 2 * p, g.Rec.Height + 2 * p);
            var dst = new Rectangle(x + (g.OffsetX - p) * k, baseline + (g.OffsetY - _baseline - p) * k, src.Width * k, src.Height * k);
            Raylib_cs.Raylib.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0, color);
        }

        /// <summary>Rasterises one glyph into the texture (growing it when full); an empty glyph when it cannot.</summary>
        private unsafe (Rectangle Rec, int OffsetX, int OffsetY) Rasterise(int cp, double now)
        {
            byte* file = _face.File(now, _log, out int size);
            if (file == null) return default;
            // raylib warns about every accented capital taller than the nominal size; that is expected here.
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var info = Raylib_cs.Raylib.LoadFontData(file, size, Pixels, &cp, 1, FontType.Default);
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (info == null) return default;
            try
            {
                var image = info->Image;
                int w = image.Width, h = image.Height;
                var glyph = (new Rectangle(0, 0, 0, 0), info->OffsetX, info->OffsetY);
                if (image.Data == null || w <= 0 || h <= 0) return glyph;
                if (!_shelves.Place(w + 2 * Padding, h + 2 * Padding, out int sx, out int sy))
                {
                    _log.LogWarning("Glyph U+{Cp:X4} does not fit a {Pixels} px atlas", cp, Pixels);
                    return glyph;
                }
                if (_shelves.Width != _texture.Width || _shelves.Height != _texture.Height) Grow();
                // Grey 255 with the coverage as alpha, as raylib's font atlases hold it.
                int bytes = w * h * 2;
                byte[]? rented = bytes > 4096 ? System.Buffers.ArrayPool<byte>.Shared.Rent(bytes) : null;
                Span<byte> ga = rented ?? stackalloc byte[bytes];
                var grey = new ReadOnlySpan<byte>(image.Data, w * h);
                for (int i = 0; i < grey.Length; i++)
                {
                    ga[2 * i] = 255;
                    ga[2 * i + 1] = grey[i];
                }
                var rec = new Rectangle(sx + Padding, sy + Padding, w, h);
                fixed (byte* px = ga) Raylib_cs.Raylib.UpdateTextureRec(_texture, rec, px);
                if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
                return (rec, info->OffsetX, info->OffsetY);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadFontData(info, 1);
            }
        }

        /// <summary>A new texture of the shelves' size with the old one's pixels in its top-left corner.</summary>
        private unsafe void Grow()
        {
            // Glyphs of the old texture waiting in raylib's batch are drawn before it goes.
            Rlgl.DrawRenderBatchActive();
            var old = Raylib_cs.Raylib.LoadImageFromTexture(_texture);
            var grown = Blank(_shelves.Width, _shelves.Height, old, _texture.Width, _texture.Height);
            if (old.Data != null) Raylib_cs.Raylib.UnloadImage(old);
            if (grown.Id == 0) return; // the glyph is drawn from nothing; the old texture keeps the others
            Raylib_cs.Raylib.UnloadTexture(_texture);
            _texture = grown;
        }

        /// <summary>A grey-alpha texture of w x h, blank but for <paramref name="copy"/> (ow x oh) at its top-left.</summary>
        private static unsafe Texture2D Blank(int w, int h, Image copy, int ow, int oh)
        {
            int stride = w * 2;
            byte* pixels = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(stride * h));
            try
            {
                if (copy.Data != null && copy.Format == PixelFormat.UncompressedGrayAlpha)
                    for (int y = 0; y < Math.Min(oh, h); y++)
                        Buffer.MemoryCopy((byte*)copy.Data + y * ow * 2, pixels + y * stride, stride, Math.Min(ow, w) * 2);
                uint id = Rlgl.LoadTexture(pixels, w, h, PixelFormat.UncompressedGrayAlpha, 1);
                var texture = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                if (id != 0) Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                return texture;
            }
            finally
            {
                System.Runtime.InteropServices.NativeMemory.Free(pixels);
            }
        }

        public void Dispose() => Raylib_cs.Raylib.UnloadTexture(_texture);
    }
}
