/*
 * Checks the server's own adverts from request to statistics. A request for a unit returns a
 * creative in the player's language or says there is none, and events for a shown creative are
 * added to daily counters in the database. The tests share one server, but only one of them sends
 * events, so it can compare the complete table. Requests for creatives must leave that table
 * alone, or its result would depend on test order.
 */
using System.Net;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Trivium.Server.Ads;
using Trivium.Server.Data;

namespace Trivium.Server.Tests.Api;

public sealed class AdvertTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Cuts the last segment and its slash off the API address, because the advert paths lie beside
    /// it. What is appended must therefore start with a slash.
    /// </summary>
    private string Base => f.Server.ApiUrl[..f.Server.ApiUrl.LastIndexOf('/')];

    /// <summary>
    /// Returns the status unchecked, so that callers can test refusals as well. An empty body, as
    /// with NoContent, becomes null instead of a JSON error.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement? Body)> PostAsync(string path, string? language, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Base + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(x => new KeyValuePair<string, string>(x.Item1, x.Item2))),
        };
        // Sends the header exactly as written, without the client parsing or rejecting it.
        if (language != null) request.Headers.TryAddWithoutValidation("Accept-Language", language);
        using var response = await f.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // The clone does not depend on the document it was parsed from, so it can safely be
        // returned.
        return (response.StatusCode, text.Length == 0 ? null : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// For units that must be filled: a wrong status or a missing fill fails here, with the body as
    /// the message.
    /// </summary>
    private async Task<JsonElement> CreativeAsync(string unit, string? language = null)
    {
        var (status, body) = await PostAsync(AdvertEndpoints.RequestPath, language, ("unitId", unit), ("keyword", "game"), ("childDirected", "0"), ("x.color_bg", "9B30FF"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body!.Value.GetProperty("fill").GetBoolean(), body.ToString());
        return body.Value.GetProperty("creative");
    }

    /// <summary>
    /// The three rows show how language is chosen text by text. Spanish has both title and text;
    /// pt-BR finds a Portuguese text but keeps the English title "Capitals"; Italian has neither
    /// and falls back to English for both.
    /// </summary>
    [Theory]
    [InlineData("trivium-house-banner", "es-ES,es;q=0.9", "geo-banner", "banner", "Geografía", "Gana al reloj", "trivium://category/1")]
    [InlineData("trivium-house-interstitial", "pt-BR", "capitals-interstitial", "interstitial", "Capitals", "Dez perguntas rápidas", "trivium://quiz/1/1")]
    [InlineData("trivium-house-rewarded", "it", "web-rewarded", "rewarded", "Watch", "Coins for watching", "https://example.com/play")]
    public async Task Each_unit_is_filled_with_a_usable_creative_of_its_kind_in_the_players_language(
        string unit, string language, string id, string kind, string title, string text, string target)
    {
        var creative = await CreativeAsync(unit, language);

        Assert.Equal((id, kind, title, text, target),
            (creative.GetProperty("id").GetString(), creative.GetProperty("kind").GetString(), creative.GetProperty("title").GetString(),
             creative.GetProperty("text").GetString(), creative.GetProperty("target").GetString()));
        // Only the rewarded kind carries a viewing time, 12 seconds here; the others must report
        // 0.
        Assert.Equal(kind == "rewarded" ? 12 : 0, creative.GetProperty("seconds").GetInt32());
        // Fetches the link just as the reply gave it, so a creative whose picture is not served as
        // a PNG fails.
        using var picture = await f.Http.GetAsync(creative.GetProperty("picture").GetString());
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Creatives_that_cannot_be_shown_are_left_out_and_said_so_and_unknown_units_get_nothing()
    {
        foreach (var bad in new[] { "no-picture", "no-category", "odd-kind", "no-english" })
            Assert.Contains(f.Logs.Lines, m => m.Contains($"Advert {bad} left out", StringComparison.Ordinal));
        // The three left are the ones the language test asks for; the four named above must not be
        // counted.
        Assert.Equal(3, f.Server.Services.GetRequiredService<AdInventory>().Count);

        var (status, body) = await PostAsync(AdvertEndpoints.RequestPath, null, ("unitId", "someone-elses-unit"));
        // Having nothing to show is a normal answer, status OK with fill false, and a request
        // without a unitId is treated the same way.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(body!.Value.GetProperty("fill").GetBoolean());
        var (none, noUnit) = await PostAsync(AdvertEndpoints.RequestPath, null, ("keyword", "game"));
        Assert.Equal(HttpStatusCode.OK, none);
        Assert.False(noUnit!.Value.GetProperty("fill").GetBoolean());
    }

    [Fact]
    public async Task Impressions_clicks_and_completed_views_are_counted_per_day_unit_and_creative()
    {
        (string, string)[] Event(string unit, string creative, string what) => [("unitId", unit), ("creativeId", creative), ("event", what)];
        foreach (var e in new[]
        {
            Event("trivium-house-banner", "geo-banner", "impression"),
            Event("trivium-house-banner", "geo-banner", "impression"),
            Event("trivium-house-banner", "geo-banner", "click"),
            Event("trivium-house-rewarded", "web-rewarded", "impression"),
            Event("trivium-house-rewarded", "web-rewarded", "complete"),
        })
            Assert.Equal(HttpStatusCode.NoContent, (await PostAsync(AdvertEndpoints.EventPath, null, e)).Status);

        // What no shown creative can report is refused and counts nothing.
        foreach (var e in new[]
        {
            Event("trivium-house-banner", "geo-banner", "complete"),
            Event("trivium-house-interstitial", "geo-banner", "impression"),
            Event("trivium-house-banner", "no-picture", "impression"),
            Event("trivium-house-banner", "geo-banner", "like"),
        })
            Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(AdvertEndpoints.EventPath, null, e)).Status);

        // Reads the table directly through a context of its own. This happens right after the
        // replies, so the counts must be stored by then.
        var factory = f.Server.Services.GetRequiredService<IDbContextFactory<TriviumDb>>();
        await using var db = await factory.CreateDbContextAsync();
        // Sorted, because a database promises no order of its own; each row is flattened to text
        // ending in impressions/clicks/completions.
        var rows = await db.AdStats.OrderBy(s => s.CreativeId).Select(s => $"{s.Day} {s.UnitId} {s.CreativeId} {s.Impressions}/{s.Clicks}/{s.Completions}").ToListAsync();
        // Two impressions and a click give 2/1/0, and one impression and a completed view give
        // 1/0/1. A third row or a higher number would mean that a refused event was counted.
        Assert.Equal(["2026-03-10 trivium-house-banner geo-banner 2/1/0", "2026-03-10 trivium-house-rewarded web-rewarded 1/0/1"], rows);
    }
}
