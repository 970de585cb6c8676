using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Trivium.Server.Limits;

/// <summary>The key limits use for a request's client: an IPv4 address, or the /64 network of an IPv6 one.</summary>
public static class ClientAddress
{
    public static string Of(HttpContext http) => Key(http.Connection.RemoteIpAddress);

    public static string Key(IPAddress? ip)
    {
        if (ip is null) return "unknown";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return ip.ToString();
        // One household or host usually holds a whole /64.
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
