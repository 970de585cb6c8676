using System.Buffers.Binary;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Raylib;

/// <summary>
/// The parts of a TrueType file that text layout needs: which code points the face maps to a glyph
/// (cmap formats 4 and 12), each glyph's advance width (hmtx) and the vertical metrics (hhea).
/// Sizes follow stb_truetype's pixel-height convention, as raylib's atlases do: a face drawn at size S
/// has ascent minus descent equal to S.
/// </summary>
public sealed class TtfMetrics
{
    private readonly Dictionary<int, ushort> _glyphOf = new();
    private readonly ushort[] _advances;

    private TtfMetrics(short ascent, short descent, ushort[] advances)
    {
        Ascent = ascent;
        Descent = descent;
        _advances = advances;
    }

    /// <summary>The hhea ascender in font units (positive, above the baseline).</summary>
    public short Ascent { get; }

    /// <summary>The hhea descender in font units (negative, below the baseline).</summary>
    public short Descent { get; }

    /// <summary>Number of code points the face maps to a real glyph.</summary>
    public int CodepointCount => _glyphOf.Count;

    /// <summary>The baseline's distance from the top of a line, as a fraction of the size.</summary>
    public float AscentRatio => Ascent / (float)(Ascent - Descent);

    public bool Has(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of one code point at size 1 (0 when the face lacks it).</summary>
    public float Advance(int codepoint)
    {
        if (!_glyphOf.TryGetValue(codepoint, out var g)) return 0;
        var units = g < _advances.Length ? _advances[g] : _advances[^1];
        return units / (float)(Ascent - Descent);
    }

    public static TtfMetrics Load(string path) => Parse(File.ReadAllBytes(path));

    /// <exception cref="InvalidDataException">The data is not a TrueType/OpenType font with the needed tables.</exception>
    public static TtfMetrics Parse(ReadOnlySpan<byte> data)
    {
        try
        {
            return ParseCore(data);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException("Truncated font file", e);
        }
    }

    private static TtfMetrics ParseCore(ReadOnlySpan<byte> d)
    {
        int numTables = U16(d, 4);
        int cmap = -1, hhea = -1, hmtx = -1, maxp = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            var tag = d.Slice(rec, 4);
            int offset = (int)U32(d, rec + 8);
            if (tag.SequenceEqual("cmap"u8)) cmap = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
            else if (tag.SequenceEqual("hmtx"u8)) hmtx = offset;
            else if (tag.SequenceEqual("maxp"u8)) maxp = offset;
        }
        if (cmap < 0 || hhea < 0 || hmtx < 0 || maxp < 0) throw new InvalidDataException("Font lacks cmap, hhea, hmtx or maxp");

        short ascent = S16(d, hhea + 4), descent = S16(d, hhea + 6);
        if (ascent - descent <= 0) throw new InvalidDataException("Font has no vertical extent");
        int numHMetrics = U16(d, hhea + 34);
        int numGlyphs = U16(d, maxp + 4);
        if (numHMetrics == 0) throw new InvalidDataException("Font has no horizontal metrics");
        var adv = new ushort[numHMetrics];
        for (int i = 0; i < numHMetrics; i++) adv[i] = U16(d, hmtx + i * 4);

        var m = new TtfMetrics(ascent, descent, adv);
        int best = -1, bestRank = 0;
        int subtables = U16(d, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int offset = cmap + (int)U32(d, rec + 4);
            int format = U16(d, offset);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) (best, bestRank) = (offset, rank);
        }
        if (best < 0) throw new InvalidDataException("Font has no Unicode cmap");
        if (U16(d, best) == 12) ReadFormat12(d, best, numGlyphs, m._glyphOf);
        else ReadFormat4(d, best, numGlyphs, m._glyphOf);
        return m;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> d, int t, int numGlyphs, Dictionary<int, ushort> map)
    {
        int segCount = U16(d, t + 6) / 2;
        int ends = t + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = S16(d, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int range = U16(d, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + range + (c - start) * 2;
                    g = U16(d, at);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0 && g < numGlyphs) map[c] = (ushort)g;
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> d, int t, int numGlyphs, Dictionary<int, ushort> map)
    {
        long groups = U32(d, t + 12);
        for (long i = 0; i < groups; i++)
        {
            int rec = t + 16 + (int)i * 12;
            long start = U32(d, rec), end = U32(d, rec + 4), glyph = U32(d, rec + 8);
            if (end > 0x10FFFF || end < start) continue;
            for (long c = start; c <= end; c++)
            {
                long g = glyph + (c - start);
                if (g != 0 && g < numGlyphs) map[(int)c] = (ushort)g;
            }
        }
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static short S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
