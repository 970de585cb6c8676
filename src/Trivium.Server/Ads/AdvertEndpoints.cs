using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Trivium.Server.Api;
using Trivium.Server.Content;
using Trivium.Server.Data;

namespace Trivium.Server.Ads;

/// <summary>The configured ad units: one unit id per placement, as the game's configuration holds them.</summary>
public sealed class AdvertSettings
{
    public string BannerUnit { get; set; } = "trivium-house-banner";
    public string InterstitialUnit { get; set; } = "trivium-house-interstitial";
    public string RewardedUnit { get; set; } = "trivium-house-rewarded";

    /// <summary>The placement a unit id names, or null for a unit this server does not serve.</summary>
    public AdKind? KindOf(string? unitId) =>
        unitId == BannerUnit ? AdKind.Banner : unitId == InterstitialUnit ? AdKind.Interstitial : unitId == RewardedUnit ? AdKind.Rewarded : null;
}

/// <summary>
/// The house advert network: POST /ads/request fills a placement with a creative of its kind (or answers
/// no fill), POST /ads/event counts what happened to a creative shown (impression, click, complete) per
/// day, unit and creative in the AdStats table.
/// </summary>
public static class AdvertEndpoints
{
    public const string RequestPath = "/ads/request";
    public const string EventPath = "/ads/event";
    public const string NoFill = "no fill";
    private const int MaxFormBytes = 4096;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(RequestPath, async http => await (await RequestAsync(http)).ExecuteAsync(http));
        app.MapPost(EventPath, async http => await (await EventAsync(http)).ExecuteAsync(http));
    }

    private static async Task<IResult> RequestAsync(HttpContext http)
    {
        var form = await ReadFormAsync(http);
        if (form == null) return Results.BadRequest();
        var services = http.RequestServices;
        var kind = services.GetRequiredService<AdvertSettings>().KindOf(form["unitId"]);
        http.Response.Headers.CacheControl = "no-store";
        if (kind == null) return Results.Json(new { fill = false, message = "unknown ad unit" });
        var creatives = services.GetRequiredService<AdInventory>().Of(kind.Value);
        if (creatives.Count == 0) return Results.Json(new { fill = false, message = NoFill });

        var creative = creatives[Random.Shared.Next(creatives.Count)];
        var language = Language(http, form);
        var urls = services.GetRequiredService<PublicUrls>();
        return Results.Json(new
        {
            fill = true,
            creative = new
            {
                id = creative.Id,
                kind = creative.Kind.ToString().ToLowerInvariant(),
                picture = urls.Picture(creative.Picture),
                title = creative.Title(language),
                text = creative.Text(language),
                target = creative.Target,
                seconds = creative.Seconds,
            },
        });
    }

    private static async Task<IResult> EventAsync(HttpContext http)
    {
        var form = await ReadFormAsync(http);
        if (form == null) return Results.BadRequest();
        var services = http.RequestServices;
        var kind = services.GetRequiredService<AdvertSettings>().KindOf(form["unitId"]);
        var creative = services.GetRequiredService<AdInventory>().Find(form["creativeId"].ToString());
        var what = form["event"].ToString();
        // Only what a shown creative of that unit can do is counted: the table never grows past the inventory.
        if (kind == null || creative == null || creative.Kind != kind
            || what is not ("impression" or "click" or "complete") || (what == "complete" && kind != AdKind.Rewarded))
            return Results.BadRequest();

        var time = services.GetRequiredService<TimeProvider>();
        var day = time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var unit = form["unitId"].ToString();
        await using var lease = await services.GetRequiredService<TriviumDbPool>().RentAsync(http.RequestAborted);
        // One statement: the day's row is made with this count or gains it, whichever request comes first.
        await CountEvent.RunAsync(lease.Session, static (command, ct) => command.ExecuteNonQueryAsync(ct), http.RequestAborted,
            day, unit, creative.Id, what == "impression" ? 1L : 0L, what == "click" ? 1L : 0L, what == "complete" ? 1L : 0L);
        return Results.NoContent();
    }

    private static readonly KeptCommand CountEvent = new(
        "INSERT INTO \"AdStats\" (\"Day\", \"UnitId\", \"CreativeId\", \"Impressions\", \"Clicks\", \"Completions\") VALUES (@d, @u, @c, @i, @k, @m) " +
        "ON CONFLICT (\"Day\", \"UnitId\", \"CreativeId\") DO UPDATE SET \"Impressions\" = \"AdStats\".\"Impressions\" + excluded.\"Impressions\", " +
        "\"Clicks\" = \"AdStats\".\"Clicks\" + excluded.\"Clicks\", \"Completions\" = \"AdStats\".\"Completions\" + excluded.\"Completions\"",
        "@d", "@u", "@c", "@i", "@k", "@m");

    private static async Task<IFormCollection?> ReadFormAsync(HttpContext http)
    {
        if (!http.Request.HasFormContentType || http.Request.ContentLength is > MaxFormBytes) return null;
        try
        {
            return await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }

    /// <summary>The form's "lang" when it is one of the game's languages, else the best of Accept-Language (English by default).</summary>
    internal static string Language(HttpContext http, IFormCollection form)
    {
        var given = form["lang"].ToString();
        return ContentLanguage.All.Contains(given) ? given : ContentLanguage.FromHeader(http.Request.Headers.AcceptLanguage);
    }
}
