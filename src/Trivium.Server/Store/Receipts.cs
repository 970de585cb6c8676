using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Trivium.Server.Store;

/// <summary>What a receipt says: which order, whose, of which product.</summary>
public sealed record ReceiptClaims(string ReceiptId, long PlayerId, string ProductId);

/// <summary>
/// Receipts signed by the server: "v1." + base64url(receipt id, player id, product id) + "." +
/// base64url(HMAC-SHA256 of the first two parts). A receipt proves that this server settled the order;
/// whether it was granted already is the database's to say.
/// </summary>
public sealed class Receipts(byte[] key)
{
    private const string Version = "v1";

    /// <summary>The receipt key derived from the server's key file.</summary>
    public static byte[] DeriveKey(byte[] serverKey) => HMACSHA256.HashData(serverKey, "trivium store receipts"u8);

    /// <summary>A new receipt id: 128 random bits as 32 lower-case hexadecimal digits.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public string Sign(ReceiptClaims claims)
    {
        ArgumentNullException.ThrowIfNull(claims);
        var body = WebEncoders.Base64UrlEncode(Encoding.UTF8.GetBytes(
            claims.ReceiptId + "\n" + claims.PlayerId.ToString(CultureInfo.InvariantCulture) + "\n" + claims.ProductId));
        var head = Version + "." + body;
        return head + "." + WebEncoders.Base64UrlEncode(Mac(head));
    }

    /// <summary>The claims of a receipt this server signed; null for anything else.</summary>
    public ReceiptClaims? Read(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt) || receipt.Length > 512) return null;
        var parts = receipt.Split('.');
        if (parts.Length != 3 || parts[0] != Version) return null;
        byte[] sig, body;
        try
        {
            sig = WebEncoders.Base64UrlDecode(parts[2]);
            body = WebEncoders.Base64UrlDecode(parts[1]);
        }
        catch (FormatException)
        {
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(sig, Mac(parts[0] + "." + parts[1]))) return null;
        var fields = Encoding.UTF8.GetString(body).Split('\n');
        if (fields.Length != 3 || !long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var player)) return null;
        return new ReceiptClaims(fields[0], player, fields[2]);
    }

    private byte[] Mac(string text) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(text));
}
