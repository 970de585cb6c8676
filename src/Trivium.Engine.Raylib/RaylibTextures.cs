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
/// Uploads RGBA pixels as textures with mipmaps and trilinear filtering (pictures are mostly drawn
/// smaller than their pixels). Before upload the colour of fully transparent pixels is bled in from
/// their opaque neighbours, so filtering does not pull dark fringes into icon edges.
/// </summary>
public sealed class RaylibTextureFactory : ITextureFactory
{
    private readonly MainThreadQueue _mainThread;
    private readonly int _loopThread;
    private int _live;

    public RaylibTextureFactory(MainThreadQueue mainThread)
    {
        _mainThread = mainThread;
        _loopThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>Textures created and not yet unloaded.</summary>
    public int Live => Volatile.Read(ref _live);

    /// <summary>Set once the window is closing: later releases are ignored (the GL context is gone).</summary>
    internal bool Closed { get; set; }

    public unsafe ITexture Create(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length < width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        if (Environment.CurrentManagedThreadId != _loopThread) throw new InvalidOperationException("Textures are created on the loop's thread.");
        var pixels = rgba[..(width * height * 4)].ToArray();
        BleedTransparent(pixels, width, height);
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        if (tex.Id == 0) throw new InvalidOperationException($"The GPU refused a {width}x{height} texture.");
        if (width > 1 && height > 1)
        {
            RL.GenTextureMipmaps(ref tex);
            RL.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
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

    /// <summary>Gives fully transparent pixels the average colour of their non-transparent neighbours (two passes).</summary>
    public static void BleedTransparent(byte[] px, int w, int h)
    {
        bool any = false;
        for (int i = 3; i < px.Length && !any; i += 4) any = px[i] == 0;
        if (!any) return;
        for (int pass = 0; pass < 2; pass++)
        {
            bool changed = false;
            var src = (byte[])px.Clone();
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
