using System.Net;

namespace Trivium.Engine.Net;

/// <summary>
/// Which addresses the game may talk to: <c>https</c> and <c>wss</c> anywhere, plain <c>http</c> and
/// <c>ws</c> only to this machine (127.0.0.0/8, ::1, "localhost").
/// </summary>
public static class TransportPolicy
{
    public static bool IsAllowed(Uri? uri)
    {
        if (uri is null || !uri.IsAbsoluteUri)
            return false;
        return uri.Scheme switch
        {
            "https" or "wss" => true,
            "http" or "ws" => IsLoopbackHost(uri),
            _ => false,
        };
    }

    /// <summary>True when <paramref name="uri"/> names this machine by a loopback address or "localhost".</summary>
    public static bool IsLoopbackHost(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        switch (uri.HostNameType)
        {
            case UriHostNameType.Dns:
                return string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase);
            case UriHostNameType.IPv4:
            case UriHostNameType.IPv6:
                if (!IPAddress.TryParse(uri.DnsSafeHost, out var address))
                    return false;
                if (address.IsIPv4MappedToIPv6)
                    address = address.MapToIPv4();
                return IPAddress.IsLoopback(address);
            default:
                return false;
        }
    }

    /// <summary>Throws when <paramref name="uri"/> is not allowed.</summary>
    /// <exception cref="InvalidOperationException">The address is refused.</exception>
    public static void Demand(Uri? uri)
    {
        if (!IsAllowed(uri))
            throw new InvalidOperationException(
                "Refusing an unencrypted or unsupported address: " + Describe(uri) +
                " (use https:// or wss://; plain http:// and ws:// are for this machine only)");
    }

    // Scheme, host and port only: the path and query may carry identifiers.
    private static string Describe(Uri? uri) =>
        uri is null ? "(none)" : !uri.IsAbsoluteUri ? "(relative address)" : uri.Scheme + "://" + uri.Authority;
}
