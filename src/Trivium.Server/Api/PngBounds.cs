using System.Buffers.Binary;
using System.IO.Compression;

namespace Trivium.Server.Api;

/// <summary>
/// Checks an uploaded PNG before it is decoded: the header's size, and that the compressed picture
/// data inflates to no more than a picture of that size can hold. The decoder grows its buffer as the
/// data asks, so a small file declaring a small picture could otherwise expand to gigabytes.
/// </summary>
public static class PngBounds
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public const string NotPng = "The picture must be a PNG file";
    public const string Unreadable = "The picture could not be read";
    public const string TooLarge = "The picture must be at most 1024 pixels on each side";

    /// <summary>The refusal for the file, or null when it may be decoded.</summary>
    public static string? Check(ReadOnlySpan<byte> png, int maxSide)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature)) return NotPng;
        var at = Signature.Length;
        long width = 0, height = 0;
        int bitDepth = 0, colorType = -1, interlace = 0;
        var compressed = new MemoryStream();
        var first = true;
        while (true)
        {
            if (png.Length - at < 12) return Unreadable;
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            var type = png.Slice(at + 4, 4);
            if (length > png.Length - at - 12) return Unreadable;
            var data = png.Slice(at + 8, (int)length);
            at += 12 + (int)length;
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return Unreadable;
                width = BinaryPrimitives.ReadUInt32BigEndian(data);
                height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colorType = data[9];
                interlace = data[12];
                if (width < 1 || height < 1 || width > maxSide || height > maxSide) return TooLarge;
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8)) compressed.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16) || interlace > 1) return Unreadable;
        var limit = RawSize(width, height, channels * bitDepth, interlace == 1);
        compressed.Position = 0;
        try
        {
            using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            long total = 0;
            int read;
            while ((read = inflate.Read(buffer)) > 0)
            {
                total += read;
                if (total > limit) return Unreadable;
            }
        }
        catch (InvalidDataException)
        {
            return Unreadable;
        }
        return null;
    }

    /// <summary>Bytes of filtered scanlines a picture of this size holds (each row has one filter byte).</summary>
    private static long RawSize(long width, long height, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long w, long h, int bpp) => w == 0 || h == 0 ? 0 : h * (1 + (w * bpp + 7) / 8);
        if (!interlaced) return Rows(width, height, bitsPerPixel);
        // Adam7: seven passes over sub-grids of the picture.
        (int X0, int Y0, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        return passes.Sum(p => Rows((width - p.X0 + p.Dx - 1) / p.Dx, (height - p.Y0 + p.Dy - 1) / p.Dy, bitsPerPixel));
    }
}
