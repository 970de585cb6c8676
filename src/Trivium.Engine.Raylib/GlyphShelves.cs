using System.Numerics;

namespace Trivium.Engine.Raylib;

/// <summary>
/// Where glyphs go in an atlas that is filled as text needs them: rows ("shelves") of slots from the top,
/// each row as tall as the text's line box or its tallest glyph, and an atlas that doubles (the narrower
/// side first, so it stays square or twice as wide as tall) when a glyph no longer fits. Rows keep their
/// places when the atlas grows, so glyphs placed before stay where they are.
/// </summary>
internal sealed class GlyphShelves
{
    private readonly List<Row> _rows = new();
    private readonly int _rowHeight;
    private readonly int _maxSide;
    private int _nextY;

    private sealed class Row(int y, int height)
    {
        public int Y { get; } = y;
        public int Height { get; } = height;
        public int X { get; set; }
    }

    /// <param name="rowHeight">Height of a new row unless its first slot is taller (a line box and its margins).</param>
    /// <param name="maxSide">Largest width or height the atlas may grow to.</param>
    public GlyphShelves(int rowHeight, int maxSide)
    {
        _rowHeight = Math.Max(1, rowHeight);
        _maxSide = maxSide;
        // Room for about two rows of a dozen glyphs; most atlases end a step or two larger.
        Height = Math.Min(maxSide, (int)BitOperations.RoundUpToPowerOf2((uint)(2 * _rowHeight)));
        Width = Math.Min(maxSide, 2 * Height);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>
    /// Finds a place for a slot of <paramref name="w"/> x <paramref name="h"/>, growing the atlas when it
    /// is full; false when it cannot grow enough (the slot is larger than the largest atlas, or it is full).
    /// </summary>
    public bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > _maxSide || h > _maxSide) return false;
        while (true)
        {
            if (TryPlace(w, h, out x, out y)) return true;
            if (!Grow()) return false;
        }
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        // The lowest row tall enough with room left (rows taller than the line box hold tall glyphs).
        Row? best = null;
        foreach (var r in _rows)
            if (r.Height >= h && r.X + w <= Width && (best == null || r.Height < best.Height)) best = r;
        if (best == null)
        {
            int height = Math.Max(h, _rowHeight);
            if (_nextY + height > Height || w > Width)
            {
                x = y = 0;
                return false;
            }
            best = new Row(_nextY, height);
            _rows.Add(best);
            _nextY += height;
        }
        x = best.X;
        y = best.Y;
        best.X += w;
        return true;
    }

    private bool Grow()
    {
        if (Width <= Height && Width < _maxSide) Width *= 2;
        else if (Height < _maxSide) Height *= 2;
        else if (Width < _maxSide) Width *= 2;
        else return false;
        return true;
    }
}
