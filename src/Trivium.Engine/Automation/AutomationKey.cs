using System.Security.Cryptography;
using System.Text;
using Trivium.Engine.Storage;

namespace Trivium.Engine.Automation;

/// <summary>
/// The secret every automation request carries: 32 random bytes as base64url, kept in
/// <c>automation.key</c> in the data folder, readable and writable by the owner only. Made on the first
/// start with the port on and reused afterwards, so a test harness reads it once per folder.
/// </summary>
public static class AutomationKey
{
    public const string FileName = "automation.key";

    /// <summary>The key in <paramref name="folder"/>, created there when it is missing or unusable.</summary>
    public static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (File.Exists(path))
            {
                TightenMode(path);
                var existing = File.ReadAllText(path, Encoding.ASCII).Trim();
                if (IsWellFormed(existing)) return existing;
                // Truncated or edited by hand: a new one replaces it.
                AtomicFile.Write(path, Encoding.ASCII.GetBytes(NewKey()), AtomicFile.OwnerOnly);
                continue;
            }
            AtomicFile.CreateOnce(path, Encoding.ASCII.GetBytes(NewKey()), AtomicFile.OwnerOnly);
        }
        throw new IOException($"The automation key at {path} could not be created.");
    }

    internal static bool IsWellFormed(string key)
    {
        if (key.Length != 43) return false;
        foreach (var c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    private static string NewKey() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static void TightenMode(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~AtomicFile.OwnerOnly) != 0) File.SetUnixFileMode(path, mode & AtomicFile.OwnerOnly);
    }

    /// <summary>Compares a presented key with the real one in constant time (both are hashed first, so the length leaks nothing either).</summary>
    public static bool Matches(string? presented, string expected)
    {
        if (presented == null) return false;
        Span<byte> a = stackalloc byte[32], b = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(presented), a);
        SHA256.HashData(Encoding.UTF8.GetBytes(expected), b);
        return CryptographicOperations.FixedTimeEquals(a, b);
    }
}
