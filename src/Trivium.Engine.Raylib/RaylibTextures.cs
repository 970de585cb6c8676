using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Trivium.Engine.Core;
using RL = Raylib_cs.Raylib;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Raylib;

/// <summary>A GPU texture. Disposing it from another thread defers the unload to the loop's thread.</summary>
public sealed class RaylibTexture : ITexture
{
    private readonly RaylibTextureFactory _owner;

    internal RaylibTexture(RaylibTextureFactory owner, Texture2D texture)
    {
        _owner = owner;
        Texture = texture;
    }

    internal Texture2D Texture { get; }

    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public bool Disposed { get; private set; }

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        _owner.Release(this);
    }
}

/// <summary>
/// Uploads RGBA pixels as textures with mipmaps and trilinear filtering (for pictures that may be drawn
/// much smaller than their pixels), or, when told they are not, with bilinear filtering alone. Before that
/// the colour of fully transparent pixels is bled in from their opaque neighbours, so filtering does
/// not pull dark fringes into icon edges.
/// </summary>
public sealed class RaylibTextureFactory : ITextureFactory
{
    private readonly MainThreadQueue _mainThread;
    private readonly int _loopThread;
    private int _live;
    /// <summary>The copy buffer of <see cref="BleedTransparent(byte[], int, int, ref byte[])"/>; used on the loop's thread only.</summary>
    private byte[]? _scratch;
    /// <summary>The picture and its mipmaps on their way to the driver; used on the loop's thread only.</summary>
    private byte[]? _chain;

    public RaylibTextureFactory(MainThreadQueue mainThread)
    {
        _mainThread = mainThread;
        _loopThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// Largest upload buffer kept for the next upload (a 256 x 256 picture with its mipmaps takes 350 KB;
    /// pictures are shrunk to the size they are drawn at, so most fit). A larger picture gets a buffer of
    /// its own, garbage once uploaded, rather than one kept for the session.
    /// </summary>
    public const int KeptUploadBytes = 1024 * 1024;

    /// <summary>Textures created and not yet unloaded.</summary>
    public int Live => Volatile.Read(ref _live);

    /// <summary>Set once the window is closing: later releases are ignored (the GL context is gone).</summary>
    internal bool Closed { get; set; }

    /// <inheritdoc/>
    public float LargestScale { get; internal set; }

    public ITexture Create(int width, int height, ReadOnlySpan<byte> rgba) => Create(width, height, rgba, mipmaps: true);

    public unsafe ITexture Create(int width, int height, ReadOnlySpan<byte> rgba, bool mipmaps)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length < width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        if (Environment.CurrentManagedThreadId != _loopThread) throw new InvalidOperationException("Textures are created on the loop's thread.");
        // Mipmaps of a picture whose sides are powers of two are made by the driver. For other shapes
        // they are made here and uploaded with the picture: a software driver compiles a shader for
        // each such shape it makes mipmaps for (up to 200 ms each), while handing it the levels costs
        // it more memory, so the driver keeps the shapes it makes cheaply.
        int levels = mipmaps && width > 1 && height > 1 ? MipLevels(width, height) : 1;
        bool driverMipmaps = levels > 1 && BitOperations.IsPow2(width) && BitOperations.IsPow2(height);
        int uploadLevels = driverMipmaps ? 1 : levels;
        // One buffer, grown to the largest picture up to KeptUploadBytes, serves every upload: the driver
        // copies what it is given, and a fresh array per picture would leave megabytes of garbage on the
        // large object heap. A larger picture gets a buffer of its own.
        int chainBytes = MipChainBytes(width, height, uploadLevels);
        byte[] pixels;
        if (chainBytes > KeptUploadBytes) pixels = new byte[chainBytes];
        else
        {
            if (_chain == null || _chain.Length < chainBytes) _chain = new byte[chainBytes];
            pixels = _chain;
        }
        rgba[..(width * height * 4)].CopyTo(pixels);
        if (chainBytes > KeptUploadBytes) BleedTransparent(pixels, width, height);
        else BleedTransparent(pixels, width, height, ref _scratch);
        if (uploadLevels > 1) BuildMipChain(pixels, width, height, uploadLevels);
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = uploadLevels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        if (tex.Id == 0) throw new InvalidOperationException($"The GPU refused a {width}x{height} texture.");
        if (driverMipmaps) RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        Interlocked.Increment(ref _live);
        return new RaylibTexture(this, tex);
    }

    internal void Release(RaylibTexture t)
    {
        if (Environment.CurrentManagedThreadId == _loopThread) Unload(t);
        else _mainThread.Post(() => Unload(t));
    }

    private void Unload(RaylibTexture t)
    {
        Interlocked.Decrement(ref _live);
        if (!Closed) RL.UnloadTexture(t.Texture);
    }

    /// <summary>Levels of a full mipmap chain down to 1x1, as the GPU counts them.</summary>
    public static int MipLevels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>Bytes of RGBA for <paramref name="levels"/> levels, each half the one before (rounded down, at least 1).</summary>
    public static int MipChainBytes(int width, int height, int levels)
    {
        int bytes = 0;
        for (int i = 0; i < levels; i++)
        {
            bytes += width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return bytes;
    }

    /// <summary>
    /// Fills levels 1.. of <paramref name="chain"/> (level 0, the picture, at its start; the levels one
    /// after another) with each level's 2x2 average of the one before, as the GPU's own mipmaps are made.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BuildMipChain(byte[] chain, int width, int height, int levels)
    {
        int src = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int dst = src + w * h * 4;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                int row0 = src + y0 * w * 4, row1 = src + y1 * w * 4;
                int o = dst + y * nw * 4;
                for (int x = 0; x < nw; x++)
                {
                    int a = Math.Min(2 * x, w - 1) * 4, b = Math.Min(2 * x + 1, w - 1) * 4;
                    for (int c = 0; c < 4; c++)
                        chain[o + x * 4 + c] = (byte)((chain[row0 + a + c] + chain[row0 + b + c] + chain[row1 + a + c] + chain[row1 + b + c] + 2) >> 2);
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
    }

    /// <summary>Gives fully transparent pixels the average colour of their non-transparent neighbours (two passes).</summary>
    public static void BleedTransparent(byte[] px, int w, int h)
    {
        byte[]? scratch = null;
        BleedTransparent(px, w, h, ref scratch);
    }

    /// <summary>
    /// <see cref="BleedTransparent(byte[], int, int)"/> on the first w x h pixels of <paramref name="px"/>,
    /// with a copy buffer kept by the caller between calls.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void BleedTransparent(byte[] px, int w, int h, ref byte[]? scratch)
    {
        int length = w * h * 4;
        bool any = false;
        for (int i = 3; i < length && !any; i += 4) any = px[i] == 0;
        if (!any) return;
        if (scratch == null || scratch.Length < length) scratch = new byte[length];
        var src = scratch;
        for (int pass = 0; pass < 2; pass++)
        {
            bool changed = false;
            Buffer.BlockCopy(px, 0, src, 0, length);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    if (src[i + 3] != 0) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int yy = y + dy;
                        if (yy < 0 || yy >= h) continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            if (xx < 0 || xx >= w || (dx == 0 && dy == 0)) continue;
                            int j = (yy * w + xx) * 4;
                            // Pass 0 takes real (visible) neighbours; later passes also the ones filled before (marked by RGB set).
                            if (src[j + 3] == 0 && (pass == 0 || (src[j] | src[j + 1] | src[j + 2]) == 0)) continue;
                            r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                        }
                    }
                    if (n == 0) continue;
                    px[i] = (byte)(r / n); px[i + 1] = (byte)(g / n); px[i + 2] = (byte)(b / n);
                    changed = true;
                }
            }
            if (!changed) break;
        }
    }
}
