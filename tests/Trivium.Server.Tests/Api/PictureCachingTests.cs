using System.Net;
using System.Text.Json;

namespace Trivium.Server.Tests.Api;

public sealed class PictureCachingTests
{
    [Fact]
    public async Task Content_picture_addresses_carry_their_hash_and_only_the_current_one_may_be_cached_for_good()
    {
        var root = Path.Combine(Path.GetTempPath(), "trivium-pictures-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        TestContent.Write(content);
        var options = new TriviumServerOptions { ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(root, "data"), ContentDir = content };
        using var http = new HttpClient();
        async Task<string> IconAsync(RunningTriviumServer s)
        {
            var dbs = (Microsoft.EntityFrameworkCore.IDbContextFactory<Data.TriviumDb>)s.Services.GetService(typeof(Microsoft.EntityFrameworkCore.IDbContextFactory<Data.TriviumDb>))!;
            await using var db = await dbs.CreateDbContextAsync();
            var player = new Data.Player { Email = Guid.NewGuid().ToString("N") + "@example.com", FullName = "P", PasswordHash = "x", CreatedAt = DateTime.UtcNow };
            db.Players.Add(player);
            await db.SaveChangesAsync();
            var token = await ((Auth.TokenService)s.Services.GetService(typeof(Auth.TokenService))!).IssueAsync(db, player.Id, CancellationToken.None);
            using var gcl = new HttpRequestMessage(HttpMethod.Post, s.ApiUrl)
            {
                Content = new FormUrlEncodedContent([new("userId", player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)), new("EN", "GCL")]),
            };
            gcl.Headers.TryAddWithoutValidation("Authorization", token);
            using var answer = await http.SendAsync(gcl);
            return Api.Ok(JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone())[0].Text("icon");
        }
        async Task<(HttpStatusCode Status, string? Caching, byte[] Body)> GetAsync(string url)
        {
            using var response = await http.GetAsync(url);
            return (response.StatusCode, response.Headers.CacheControl?.ToString(), await response.Content.ReadAsByteArrayAsync());
        }
        try
        {
            var original = File.ReadAllBytes(Path.Combine(content, "Pictures", "icons", "geo.png"));
            string before;
            await using (var first = await TriviumServer.StartAsync(options))
            {
                before = await IconAsync(first);
                Assert.EndsWith("/pictures/icons/geo.png?v=" + TestContent.Version(content, "icons/geo.png"), before);
                var current = await GetAsync(before);
                Assert.Equal((HttpStatusCode.OK, "public, max-age=31536000, immutable"), (current.Status, current.Caching));
                Assert.Equal(original, current.Body);
                var plain = await GetAsync(before[..before.IndexOf('?')]);
                Assert.Equal((HttpStatusCode.OK, null), (plain.Status, plain.Caching));
                Assert.Equal("no-cache", (await GetAsync(before[..before.IndexOf('=')] + "=0123456789abcdef")).Caching);
                Assert.Equal("no-cache", (await GetAsync(before + "&v=" + TestContent.Version(content, "icons/geo.png"))).Caching);
                Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(before.Replace("geo.png", "none.png", StringComparison.Ordinal))).Status);
            }

            // The picture changes: the next start names it by its new hash, and the old address may no longer be kept.
            var changed = TestContent.Png(9, 9);
            File.WriteAllBytes(Path.Combine(content, "Pictures", "icons", "geo.png"), changed);
            await using (var second = await TriviumServer.StartAsync(options))
            {
                var after = await IconAsync(second);
                Assert.NotEqual(new Uri(before).PathAndQuery, new Uri(after).PathAndQuery);
                Assert.EndsWith("?v=" + TestContent.Version(content, "icons/geo.png"), after);
                var fresh = await GetAsync(after);
                Assert.Equal((HttpStatusCode.OK, "public, max-age=31536000, immutable"), (fresh.Status, fresh.Caching));
                Assert.Equal(changed, fresh.Body);
                var old = await GetAsync(new Uri(new Uri(after), new Uri(before).PathAndQuery).ToString());
                Assert.Equal("no-cache", old.Caching);
                Assert.Equal(changed, old.Body);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
