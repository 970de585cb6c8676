using System.Security.Cryptography;
using System.Text;

namespace Trivium.Server.Auth;

/// <summary>Random secrets and their stored digests.</summary>
public static class Secrets
{
    /// <summary>A 256-bit random token as base64url text (43 characters).</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A temporary password: 12 characters without look-alikes.</summary>
    public static string NewTemporaryPassword()
    {
        const string alphabet = "abcdefghjkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        return RandomNumberGenerator.GetString(alphabet, 12);
    }

    public static string Sha256Hex(string text)
    {
        // Every signed-in request hashes its token: short texts are encoded on the stack.
        var max = Encoding.UTF8.GetMaxByteCount(text.Length);
        var rented = max > 1024 ? new byte[max] : null;
        Span<byte> utf8 = rented ?? stackalloc byte[1024];
        var length = Encoding.UTF8.GetBytes(text, utf8);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(utf8[..length], hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>Digest under which a one-time code is stored; bound to its purpose and address.</summary>
    public static string CodeHash(string purpose, string email, string code) => Sha256Hex($"{purpose}\n{email}\n{code}");

    public static bool SameDigest(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
