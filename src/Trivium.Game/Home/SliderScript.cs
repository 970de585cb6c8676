using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Platform;

namespace Trivium.Game.Home;

/// <summary>One page of the home slider: a picture that opens its link when tapped.</summary>
public sealed class SliderScript : Behaviour
{
    /// <summary>The link the page opens.</summary>
    public string url = "";

    /// <summary>
    /// Opens <see cref="url"/>: a game link (<see cref="GameLinks"/>) inside the game, a web link in the
    /// system browser; anything else is logged and ignored.
    /// </summary>
    public void UrlOpen()
    {
        if (url.StartsWith(GameLinks.Scheme, StringComparison.Ordinal))
        {
            GameLinks.Open(url);
            return;
        }
        if (!IsWebLink(url))
        {
            Log.LogWarning("Slider link not opened: {Link} is not an http or https address", Describe(url));
            return;
        }
        var opener = Loop.Services.Find<IUrlOpener>();
        if (opener == null)
        {
            Log.LogWarning("Slider link not opened: no browser is available");
            return;
        }
        opener.Open(url);
    }

    /// <summary>Whether a link is an absolute http or https address with a host.</summary>
    public static bool IsWebLink(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    // The scheme only: whatever follows may be anything at all.
    private static string Describe(string? link)
    {
        if (string.IsNullOrEmpty(link)) return "(empty)";
        int colon = link.IndexOf(':', StringComparison.Ordinal);
        return colon > 0 && colon <= 16 ? "a \"" + link[..colon] + ":\" link" : "a link without a scheme";
    }
}
