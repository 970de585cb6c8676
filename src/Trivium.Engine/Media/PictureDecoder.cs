using System.Buffers.Binary;
using StbImageSharp;

namespace Trivium.Engine.Media;

/// <summary>A decoded picture: tightly packed 8-bit RGBA rows, top row first.</summary>
internal sealed record DecodedPicture(int Width, int Height, byte[] Rgba)
{
    public long ByteSize => (long)Width * Height * 4;

    /// <summary>The size the data held before it was shrunk (its own size when it was not).</summary>
    public int SourceWidth { get; init; } = Width;
    public int SourceHeight { get; init; } = Height;

    public bool Shrunk => SourceWidth != Width || SourceHeight != Height;

    /// <summary>Decoded for a request that said the largest size it is drawn at (so it needs no mipmaps).</summary>
    public bool Sized { get; init; }

    /// <summary>The bytes the decoder produced (what the decode left behind, shrunk or not).</summary>
    public long DecodedBytes => (long)SourceWidth * SourceHeight * 4;
}

/// <summary>
/// Decodes PNG, JPEG, GIF (first frame) and BMP with StbImageSharp. The format is recognised by its
/// signature, and the dimensions in the header are checked against the limits before any pixel memory
/// is allocated. Never throws: every failure comes back as an error text.
/// <para>
/// The decoder reads through <see cref="EndBoundStream"/>. StbImageSharp skips over a segment by
/// seeking, and a plain stream lets a seek land past its end without ever saying "end of data"
/// again; a JPEG cut off inside a segment then made the decoder read zeros for ever. Here every
/// position stops at the end, so a cut-off picture ends in an error like any other damage.
/// </para>
/// </summary>
internal static class PictureDecoder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The format named by the first bytes, or null when they belong to none of the supported ones.</summary>
    public static string? Identify(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(PngSignature)) return "PNG";
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return "JPEG";
        if (data.StartsWith("GIF87a"u8) || data.StartsWith("GIF89a"u8)) return "GIF";
        if (data.Length >= 26 && data[0] == (byte)'B' && data[1] == (byte)'M') return "BMP";
        return null;
    }

    public static DecodedPicture? Decode(byte[] data, PictureLoaderOptions limits, out string? error)
    {
        if (data.Length > limits.MaxEncodedBytes)
        {
            error = $"Picture too large: {data.Length} bytes (limit {limits.MaxEncodedBytes})";
            return null;
        }
        var format = Identify(data);
        if (format is null)
        {
            error = data.Length == 0 ? "Not a picture: no data" : "Not a picture (PNG, JPEG, GIF or BMP expected)";
            return null;
        }

        if (HeaderSize(format, data) is { } claimed && !WithinLimits(claimed.Width, claimed.Height, limits))
        {
            error = TooLarge(claimed.Width, claimed.Height, limits);
            return null;
        }

        ImageInfo? info;
        try
        {
            using var header = new EndBoundStream(data);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e)
        {
            error = $"Damaged {format} header: {e.Message}";
            return null;
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0)
        {
            error = $"Damaged {format} header";
            return null;
        }
        if (!WithinLimits(i.Width, i.Height, limits))
        {
            error = TooLarge(i.Width, i.Height, limits);
            return null;
        }

        ImageResult image;
        try
        {
            using var pixels = new EndBoundStream(data);
            image = ImageResult.FromStream(pixels, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            // StbImageSharp reports damaged and truncated data with a plain Exception.
            error = $"Damaged {format} data: {e.Message}";
            return null;
        }
        if (image?.Data is not { } rgba || image.Width != i.Width || image.Height != i.Height
            || rgba.LongLength < (long)image.Width * image.Height * 4)
        {
            error = $"Damaged {format} data";
            return null;
        }
        error = null;
        return new DecodedPicture(image.Width, image.Height, rgba);
    }

    /// <summary>
    /// The dimensions a PNG, GIF or BMP header states, read here so that a refusal can name them (the
    /// decoder's own header reader turns down absurd sizes without saying why). Null for JPEG, whose size
    /// sits in a frame marker further in, and for headers too short to hold one.
    /// </summary>
    internal static (long Width, long Height)? HeaderSize(string format, ReadOnlySpan<byte> data)
    {
        switch (format)
        {
            case "PNG" when data.Length >= 24 && data[12..16].SequenceEqual("IHDR"u8):
                return (BinaryPrimitives.ReadUInt32BigEndian(data[16..]), BinaryPrimitives.ReadUInt32BigEndian(data[20..]));
            case "GIF" when data.Length >= 10:
                return (BinaryPrimitives.ReadUInt16LittleEndian(data[6..]), BinaryPrimitives.ReadUInt16LittleEndian(data[8..]));
            case "BMP" when data.Length >= 26:
                // Bottom-up pictures store a positive height, top-down ones a negative height.
                return (Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(data[18..])),
                        Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(data[22..])));
            default:
                return null;
        }
    }

    private static bool WithinLimits(long width, long height, PictureLoaderOptions limits) =>
        width <= limits.MaxSide && height <= limits.MaxSide && width * height <= limits.MaxPixels;

    private static string TooLarge(long width, long height, PictureLoaderOptions limits) =>
        $"Picture too large: {width} x {height} (limit {limits.MaxSide} a side, {limits.MaxPixels} pixels)";
}

/// <summary>
/// A read-only stream over a byte array whose position never passes its end: a seek or a position
/// beyond the end stops at the end, so a reader that skips past the data still finds itself at the
/// end of it.
/// </summary>
internal sealed class EndBoundStream(byte[] data) : MemoryStream(data, writable: false)
{
    public override long Position
    {
        get => base.Position;
        set => base.Position = Math.Clamp(value, 0, Length);
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        var target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => base.Position + offset,
            SeekOrigin.End => Length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        base.Position = Math.Clamp(target, 0, Length);
        return base.Position;
    }
}
