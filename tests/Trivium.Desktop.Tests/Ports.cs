using System.Net;
using System.Net.Sockets;

namespace Trivium.Desktop.Tests;

internal static class Ports
{
    /// <summary>A loopback port that was free a moment ago (nothing listens on it when this returns).</summary>
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
