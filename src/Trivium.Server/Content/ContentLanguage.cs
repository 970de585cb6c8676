using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Trivium.Server.Content;

/// <summary>The languages the content and the server's messages are written in, and how a request picks one.</summary>
public static class ContentLanguage
{
    public const string English = "en";

    /// <summary>English first: the language every text has and every other one falls back to.</summary>
    public static readonly IReadOnlyList<string> All = [English, "es", "it", "pt"];

    /// <summary>The languages that translations are stored for.</summary>
    public static IEnumerable<string> Translated => All.Skip(1);

    /// <summary>
    /// The best language of an Accept-Language header: the supported primary tag with the highest
    /// quality (earlier entries win ties; "pt-BR" and "pt-PT" both give "pt", q=0 refuses a tag).
    /// English when the header is missing, unreadable or names no supported language.
    /// </summary>
    public static string FromHeader(StringValues header)
    {
        if (StringValues.IsNullOrEmpty(header)) return English;
        if (!StringWithQualityHeaderValue.TryParseList(header, out var values)) return English;
        string? best = null;
        var bestQuality = 0.0;
        foreach (var value in values)
        {
            var quality = value.Quality ?? 1.0;
            if (quality <= bestQuality) continue;
            var tag = value.Value.Value ?? "";
            var dash = tag.IndexOf('-');
            var primary = (dash < 0 ? tag : tag[..dash]).ToLowerInvariant();
            if (!All.Contains(primary)) continue;
            best = primary;
            bestQuality = quality;
        }
        return best ?? English;
    }
}
