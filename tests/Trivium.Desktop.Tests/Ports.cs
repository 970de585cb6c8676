using System.Net;
using System.Net.Sockets;

namespace Trivium.Desktop.Tests;

internal static class Ports
{
    /// <summary>
    /// A loopback port that was free a moment ago (nothing listens on it when this returns), taken below
    /// the system's ephemeral range: the ports that port 0 and outgoing connections are given come from that
    /// range, so the many servers and clients other tests start meanwhile do not land on this one.
    /// </summary>
    public static int Free()
    {
        var (low, _) = EphemeralRange();
        int top = Math.Clamp(low, 12000, 65535);
        for (int tries = 0; tries < 200; tries++)
        {
            int port = Random.Shared.Next(10000, top);
            var probe = new TcpListener(IPAddress.Loopback, port);
            try
            {
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
                continue;
            }
            finally
            {
                probe.Stop();
            }
        }
        var any = new TcpListener(IPAddress.Loopback, 0);
        any.Start();
        var given = ((IPEndPoint)any.LocalEndpoint).Port;
        any.Stop();
        return given;
    }

    private static (int Low, int High) EphemeralRange()
    {
        try
        {
            var parts = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
            return (int.Parse(parts[0]), int.Parse(parts[1]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return (49152, 65535); // the IANA dynamic range, which Windows and macOS use
        }
    }
}
