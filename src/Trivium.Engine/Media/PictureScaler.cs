namespace Trivium.Engine.Media;

/// <summary>
/// Shrinks decoded pictures to the size they are drawn at, so a texture holds no more pixels than the
/// screen can show of it. Each output pixel is the area average of the source pixels it covers (a box
/// filter with fractional edges), with colours weighted by their alpha so transparent pixels do not
/// darken the edges of an icon.
/// </summary>
public static class PictureScaler
{
    /// <summary>
    /// The size a <paramref name="width"/> x <paramref name="height"/> picture is kept at when the largest
    /// box it is drawn in is <paramref name="boxWidth"/> x <paramref name="boxHeight"/> pixels: scaled
    /// evenly until it still covers the box in both directions (so stretched, fitted and cropped drawing
    /// all keep one picture pixel per screen pixel, to within half a pixel), never enlarged. A box with a side of 0 or less
    /// keeps the picture as it is.
    /// </summary>
    public static (int Width, int Height) Fitted(int width, int height, int boxWidth, int boxHeight)
    {
        if (width <= 0 || height <= 0 || boxWidth <= 0 || boxHeight <= 0) return (width, height);
        double f = Math.Max((double)boxWidth / width, (double)boxHeight / height);
        if (f >= 1) return (width, height);
        // Rounded, not rounded up: the picture keeps its proportions as closely as whole pixels allow
        // (a fitted picture whose proportions changed would leave a visible seam in its box).
        int w = Math.Clamp((int)Math.Round(width * f), 1, width);
        int h = Math.Clamp((int)Math.Round(height * f), 1, height);
        return (w, h);
    }

    /// <summary>
    /// The box in pixels for a picture drawn at most <paramref name="designWidth"/> x <paramref name="designHeight"/>
    /// design units where a unit takes at most <paramref name="pixelsPerUnit"/> pixels; (0, 0) when either is unknown.
    /// </summary>
    public static (int Width, int Height) Box(float designWidth, float designHeight, float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0) || !(designWidth > 0) || !(designHeight > 0) || float.IsInfinity(pixelsPerUnit)) return (0, 0);
        return ((int)Math.Min(int.MaxValue / 2, Math.Ceiling(designWidth * pixelsPerUnit)),
                (int)Math.Min(int.MaxValue / 2, Math.Ceiling(designHeight * pixelsPerUnit)));
    }

    /// <summary>
    /// A <paramref name="toWidth"/> x <paramref name="toHeight"/> copy of the tightly packed RGBA picture
    /// <paramref name="rgba"/> (<paramref name="width"/> x <paramref name="height"/>); the same array when
    /// the size does not change. Only shrinks: a larger target is refused.
    /// </summary>
    public static byte[] Shrink(byte[] rgba, int width, int height, int toWidth, int toHeight)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The picture needs a positive size.");
        if (rgba.LongLength < (long)width * height * 4) throw new ArgumentException("Fewer bytes than the size needs.", nameof(rgba));
        if (toWidth <= 0 || toHeight <= 0 || toWidth > width || toHeight > height)
            throw new ArgumentOutOfRangeException(nameof(toWidth), $"{toWidth} x {toHeight} is not a shrunk size of {width} x {height}.");
        if (toWidth == width && toHeight == height) return rgba;

        var columns = Weights(width, toWidth);
        var rows = Weights(height, toHeight);
        // Pass 1: every source row shrunk across, premultiplied, into floats.
        var across = new float[(long)toWidth * height * 4];
        for (int y = 0; y < height; y++)
        {
            int src = y * width * 4, dst = y * toWidth * 4;
            for (int x = 0; x < toWidth; x++)
            {
                var (first, weights) = columns[x];
                float r = 0, g = 0, b = 0, a = 0;
                for (int k = 0; k < weights.Length; k++)
                {
                    int i = src + (first + k) * 4;
                    float wa = weights[k] * rgba[i + 3];
                    r += rgba[i] * wa; g += rgba[i + 1] * wa; b += rgba[i + 2] * wa; a += wa;
                }
                int o = dst + x * 4;
                across[o] = r; across[o + 1] = g; across[o + 2] = b; across[o + 3] = a;
            }
        }
        // Pass 2: down the columns, then back to straight alpha.
        var result = new byte[toWidth * toHeight * 4];
        for (int y = 0; y < toHeight; y++)
        {
            var (first, weights) = rows[y];
            for (int x = 0; x < toWidth; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int k = 0; k < weights.Length; k++)
                {
                    long i = ((long)(first + k) * toWidth + x) * 4;
                    float w = weights[k];
                    r += across[i] * w; g += across[i + 1] * w; b += across[i + 2] * w; a += across[i + 3] * w;
                }
                int o = (y * toWidth + x) * 4;
                if (a <= 0)
                {
                    result[o] = result[o + 1] = result[o + 2] = result[o + 3] = 0;
                    continue;
                }
                result[o] = ToByte(r / a);
                result[o + 1] = ToByte(g / a);
                result[o + 2] = ToByte(b / a);
                result[o + 3] = ToByte(a);
            }
        }
        return result;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    /// <summary>For each of <paramref name="to"/> output cells, the first source cell it covers and the share of each covered cell (summing to 1).</summary>
    private static (int First, float[] Weights)[] Weights(int from, int to)
    {
        var cells = new (int, float[])[to];
        double step = (double)from / to;
        for (int i = 0; i < to; i++)
        {
            double start = i * step, end = Math.Min(from, (i + 1) * step);
            int first = (int)Math.Floor(start);
            int last = Math.Min(from - 1, (int)Math.Ceiling(end) - 1);
            var weights = new float[last - first + 1];
            for (int s = first; s <= last; s++)
                weights[s - first] = (float)((Math.Min(end, s + 1) - Math.Max(start, s)) / step);
            cells[i] = (first, weights);
        }
        return cells;
    }
}
