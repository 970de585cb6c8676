using StbImageWriteSharp;

namespace Trivium.Engine.Media;

/// <summary>A picture read from a local file, made ready to show and to upload: its pixels and their PNG encoding.</summary>
public sealed record PreparedPicture(int Width, int Height, byte[] Rgba, byte[] Png);

/// <summary>
/// Reads a picture file from the disk with the same limits as downloaded pictures, shrinks it so that
/// its longer side is at most a given number of pixels (proportions kept) and encodes the result as PNG.
/// An opaque picture is encoded without its alpha channel, which keeps photographs small. Never throws:
/// every failure (missing or unreadable file, not a picture, too large, damaged) comes back as an error.
/// Runs on any thread; the texture is made by the caller on the loop's thread.
/// </summary>
public static class PictureFile
{
    public static PreparedPicture? Prepare(string path, int maxSide, PictureLoaderOptions limits, out string? error, long maxPngBytes = 0)
    {
        ArgumentNullException.ThrowIfNull(limits);
        if (maxSide < 1) throw new ArgumentOutOfRangeException(nameof(maxSide));
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "File not found";
                return null;
            }
            if (info.Length > limits.MaxEncodedBytes)
            {
                error = $"Picture too large: {info.Length} bytes (limit {limits.MaxEncodedBytes})";
                return null;
            }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "File not readable: " + e.Message;
            return null;
        }

        var decoded = PictureDecoder.Decode(data, limits, out error);
        if (decoded is null) return null;

        int side = maxSide;
        while (true)
        {
            var (w, h, rgba) = Shrink(decoded, side);
            var png = EncodePng(w, h, rgba);
            // A picture whose encoding is still over the budget is made smaller until it fits.
            if (maxPngBytes <= 0 || png.LongLength <= maxPngBytes || Math.Max(w, h) <= 64)
            {
                if (maxPngBytes > 0 && png.LongLength > maxPngBytes)
                {
                    error = $"Picture too large: {png.LongLength} bytes as PNG (limit {maxPngBytes})";
                    return null;
                }
                error = null;
                return new PreparedPicture(w, h, rgba, png);
            }
            side = Math.Max(64, Math.Max(w, h) * 3 / 4);
        }
    }

    /// <summary>The size a picture takes when its longer side is brought down to <paramref name="maxSide"/>.</summary>
    public static (int Width, int Height) FitSize(int width, int height, int maxSide)
    {
        int longer = Math.Max(width, height);
        if (longer <= maxSide) return (width, height);
        double k = maxSide / (double)longer;
        return (Math.Max(1, (int)Math.Round(width * k)), Math.Max(1, (int)Math.Round(height * k)));
    }

    private static (int W, int H, byte[] Rgba) Shrink(DecodedPicture picture, int maxSide)
    {
        var (w, h) = FitSize(picture.Width, picture.Height, maxSide);
        if (w == picture.Width && h == picture.Height) return (w, h, picture.Rgba);
        return (w, h, AreaResample(picture.Rgba, picture.Width, picture.Height, w, h));
    }

    /// <summary>
    /// Shrinks by averaging the source area under each target pixel (weights by the covered fraction),
    /// with colours weighted by their alpha so transparent pixels do not darken the edges.
    /// </summary>
    internal static byte[] AreaResample(byte[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new byte[(long)dw * dh * 4];
        double sx = sw / (double)dw, sy = sh / (double)dh;
        for (int y = 0; y < dh; y++)
        {
            double y0 = y * sy, y1 = y0 + sy;
            int iy0 = (int)y0, iy1 = Math.Min(sh, (int)Math.Ceiling(y1));
            for (int x = 0; x < dw; x++)
            {
                double x0 = x * sx, x1 = x0 + sx;
                int ix0 = (int)x0, ix1 = Math.Min(sw, (int)Math.Ceiling(x1));
                double r = 0, g = 0, b = 0, a = 0, area = 0;
                for (int yy = iy0; yy < iy1; yy++)
                {
                    double wy = Math.Min(yy + 1, y1) - Math.Max(yy, y0);
                    if (wy <= 0) continue;
                    int row = yy * sw;
                    for (int xx = ix0; xx < ix1; xx++)
                    {
                        double wx = Math.Min(xx + 1, x1) - Math.Max(xx, x0);
                        if (wx <= 0) continue;
                        double wgt = wx * wy;
                        int i = (row + xx) * 4;
                        double alpha = src[i + 3];
                        r += src[i] * alpha * wgt;
                        g += src[i + 1] * alpha * wgt;
                        b += src[i + 2] * alpha * wgt;
                        a += alpha * wgt;
                        area += wgt;
                    }
                }
                int o = (y * dw + x) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)Math.Clamp(Math.Round(r / a), 0, 255);
                    dst[o + 1] = (byte)Math.Clamp(Math.Round(g / a), 0, 255);
                    dst[o + 2] = (byte)Math.Clamp(Math.Round(b / a), 0, 255);
                }
                dst[o + 3] = area > 0 ? (byte)Math.Clamp(Math.Round(a / area), 0, 255) : (byte)0;
            }
        }
        return dst;
    }

    /// <summary>PNG of tightly packed RGBA pixels; without the alpha channel when every pixel is opaque.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        bool opaque = true;
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                opaque = false;
                break;
            }
        }
        using var output = new MemoryStream();
        var writer = new ImageWriter();
        if (opaque)
        {
            var rgb = new byte[(long)width * height * 3];
            for (int s = 0, d = 0; d < rgb.Length; s += 4, d += 3)
            {
                rgb[d] = rgba[s];
                rgb[d + 1] = rgba[s + 1];
                rgb[d + 2] = rgba[s + 2];
            }
            writer.WritePng(rgb, width, height, ColorComponents.RedGreenBlue, output);
        }
        else
        {
            writer.WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output);
        }
        return output.ToArray();
    }
}
