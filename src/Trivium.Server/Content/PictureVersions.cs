using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Trivium.Server.Content;

/// <summary>
/// Content hashes of the pictures under Content/Pictures. A picture's address carries its hash
/// (<c>?v=</c>), so the address changes whenever the picture does and an address whose hash matches
/// the file may be cached for good. A hash is computed on first use and again whenever the file's
/// length or modification time changes.
/// </summary>
public sealed class PictureVersions(string folder)
{
    public const string QueryName = "v";
    /// <summary>Caching of an address whose hash is the file's: a year, never revalidated.</summary>
    public const string ImmutableCaching = "public, max-age=31536000, immutable";

    private readonly string _folder = Path.GetFullPath(folder);
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Hash)> _known = new(StringComparer.Ordinal);

    /// <summary>The hash of a picture given by its path under the picture folder, or null when there is no such file.</summary>
    public string? Of(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(_folder, relativePath));
        if (!full.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return OfFile(full);
    }

    /// <summary>The hash of a file of the picture folder (its full path), or null when it cannot be read.</summary>
    public string? OfFile(string fullPath)
    {
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists) return null;
            if (_known.TryGetValue(fullPath, out var k) && k.Length == info.Length && k.Written == info.LastWriteTimeUtc) return k.Hash;
            using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var hash = Convert.ToHexStringLower(SHA256.HashData(stream))[..16];
            _known[fullPath] = (info.Length, info.LastWriteTimeUtc, hash);
            return hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
