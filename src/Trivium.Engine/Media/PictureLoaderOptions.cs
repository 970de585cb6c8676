namespace Trivium.Engine.Media;

/// <summary>Limits and budgets of a <see cref="PictureLoader"/>.</summary>
public sealed record PictureLoaderOptions
{
    /// <summary>Largest encoded picture accepted from the network or the disk cache.</summary>
    public int MaxEncodedBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Largest width or height, in pixels, that is decoded.</summary>
    public int MaxSide { get; init; } = 4096;

    /// <summary>Largest width times height that is decoded.</summary>
    public long MaxPixels { get; init; } = 16L * 1024 * 1024;

    /// <summary>
    /// Decoded bytes (width x height x 4) of released textures kept for reuse. Past this budget the
    /// least recently released ones are disposed. Textures still held are never disposed.
    /// </summary>
    public long MaxIdleBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Size of the disk cache; when it is larger at start-up, the least recently used entries go.</summary>
    public long MaxDiskBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Downloads running at once; further ones wait for a free slot.</summary>
    public int MaxConcurrentDownloads { get; init; } = 6;

    /// <summary>
    /// Decoded bytes (width x height x 4) after which the loader, once no load is under way, runs one
    /// compacting collection to give back the memory the downloads and decodes left; 0: never.
    /// </summary>
    public long CompactAfterDecodedBytes { get; init; } = 16L * 1024 * 1024;

    /// <summary>Decodes running at once (each may hold up to MaxPixels x 4 bytes).</summary>
    public int MaxConcurrentDecodes { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
}
