using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Platform;

namespace Trivium.Desktop.Platform;

/// <summary>
/// Opens web addresses in the user's browser: xdg-open on Linux, open on macOS, the shell on Windows.
/// Only absolute http and https addresses are opened; the address goes to the opener as one argument,
/// never through a shell command line. The log names the page without its query: sign-in pages carry
/// their state and nonce there.
/// </summary>
public sealed class SystemUrlOpener(ILogger log) : IUrlOpener
{
    public void Open(string url)
    {
        if (!TryNormalize(url, out var address))
        {
            log.LogWarning("Not opening an address that is not http or https");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
                psi = new ProcessStartInfo(address) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(address);
            }
            using var p = Process.Start(psi);
            log.LogInformation("Opened {Url} in the browser", Page(address));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.LogWarning("Could not open {Url}: {Reason}", Page(address), e.Message);
        }
    }

    /// <summary>An address without its query and fragment, for the log.</summary>
    public static string Page(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : "";

    /// <summary>The canonical form of an absolute http(s) address, or false for anything else.</summary>
    public static bool TryNormalize(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        address = uri.AbsoluteUri;
        return true;
    }
}
