/*
 * Checks how seeding treats an existing database when the content files have changed, by starting
 * a server several times on one data folder. A test writes seed files, starts a server through
 * WithDatabaseAsync, edits rows as an operator would, then writes other files and starts again to
 * compare. The data folder, the content folder and the captured log outlive the single starts, so
 * the order of the steps is what each test is about. One test first removes the record of what was
 * stored, the other leaves it in place.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Trivium.Server.Content;
using Trivium.Server.Data;

namespace Trivium.Server.Tests.Api;

/// <summary>
/// A database made by an older server, started again with newer content files: the slider pages,
/// daily bonus days and achievements that still read as shipped follow the files, an operator's own
/// rows and changes stay.
/// </summary>
public sealed class ShippedContentUpgradeTests : IAsyncLifetime
{
    /// <summary>
    /// Unique per test instance; data and content both lie below it, so two tests never meet in one
    /// database.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "trivium-test-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLoggerProvider _logs = new();
    /// <summary>
    /// Shared by all the starts of a test, so the log lines of an earlier server are still there
    /// after a later one.
    /// </summary>
    private ILoggerFactory _loggers = null!;
    private string Content => Path.Combine(_root, "content");
    private string Seed => Path.Combine(Content, "Seed");
    /// <summary>
    /// Only read from; edits go to the files under Seed, which belong to the test.
    /// </summary>
    private static string ShippedSeed => Path.Combine(AppContext.BaseDirectory, "Content", "Seed");

    public Task InitializeAsync()
    {
        // The second test builds on these files: its first start stores their rows, among them
        // slider/one.png with the link example.com/one.
        TestContent.Write(Content);
        _loggers = LoggerFactory.Create(b => b.AddProvider(_logs).SetMinimumLevel(LogLevel.Information));
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        _loggers.Dispose();
        // A file still held open must not fail a test that has passed, so the folder is then left
        // behind.
        try { Directory.Delete(_root, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    /// <summary>Starts a server on the test's data folder, runs <paramref name="work"/> on its database, stops it.</summary>
    private async Task WithDatabaseAsync(Func<TriviumDb, Task> work)
    {
        // Seeding is done by the time StartAsync returns, as the work reads the seeded rows
        // straight away. The context is disposed before the server, in reverse order of
        // declaration, so nothing holds the database when the next call starts a server on it.
        // Port 0 lets the system choose free ports.
        await using var server = await TriviumServer.StartAsync(new TriviumServerOptions
        {
            ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(_root, "data"), ContentDir = Content, LoggerFactory = _loggers,
        });
        var dbs = (IDbContextFactory<TriviumDb>)server.Services.GetService(typeof(IDbContextFactory<TriviumDb>))!;
        await using var db = await dbs.CreateDbContextAsync();
        await work(db);
    }

    /// <summary>
    /// Keyed by image, so two pages with the same image would throw here: a page stored twice by a
    /// later start cannot go unnoticed.
    /// </summary>
    private static async Task<Dictionary<string, string>> SliderAsync(TriviumDb db) =>
        await db.SliderPages.AsNoTracking().ToDictionaryAsync(p => p.Image, p => p.Link);

    /// <summary>
    /// Replaces the whole file; a running server is not involved, the next start reads it.
    /// </summary>
    private void WriteSeed(string name, JsonNode json) => File.WriteAllText(Path.Combine(Seed, name), json.ToJsonString());

    /// <summary>
    /// Parsed anew on each call, so the caller may change the node freely.
    /// </summary>
    private static JsonNode Shipped(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedSeed, name)))!;

    [Fact]
    public async Task A_database_of_an_older_server_gets_the_new_shipped_rows_and_keeps_the_operators()
    {
        // The older server: slider pages on the placeholder domain, and no record of what it stored.
        WriteSeed("slider.json", JsonNode.Parse("""
            { "slidingTime": 5, "pages": [
              { "image": "slider/slide_play_online.png", "link": "https://trivium.example/play-online" },
              { "image": "slider/slide_daily_bonus.png", "link": "https://trivium.example/daily-bonus" },
              { "image": "slider/slide_boosters.png", "link": "https://trivium.example/boosters" } ] }
            """)!);
        WriteSeed("dailybonus.json", Shipped("dailybonus.json"));
        WriteSeed("achievements.json", Shipped("achievements.json"));
        await WithDatabaseAsync(async db =>
        {
            Assert.Equal("https://trivium.example/boosters", (await SliderAsync(db))["slider/slide_boosters.png"]);
            // The rows with the prefix "shipped:" are the record of what seeding stored. Without
            // them the next start has to recognise untouched rows with no such help, as with a
            // database of an older server.
            await db.ContentSettings.Where(s => s.Key.StartsWith("shipped:")).ExecuteDeleteAsync();
            // The operator's own changes: a page of theirs, another target for a shipped page, a bigger day 3.
            db.SliderPages.Add(new SliderPage { Position = 3, Image = "slider/news.png", Link = "https://news.example.org/" });
            // Runs in the database at once, unlike the page added above, which waits for
            // SaveChangesAsync below.
            await db.SliderPages.Where(p => p.Image == "slider/slide_boosters.png").ExecuteUpdateAsync(s => s.SetProperty(p => p.Link, "https://deals.example.org/"));
            await db.DailyBonusDays.Where(d => d.Day == 3).ExecuteUpdateAsync(s => s.SetProperty(d => d.GoldCoin, 999));
            await db.ContentSettings.Where(s => s.Key == ContentSeeder.SliderSlidingTimeKey).ExecuteUpdateAsync(s => s.SetProperty(x => x.Value, "8"));
            await db.SaveChangesAsync();
        });

        // This server, with the shipped slider and later shipped changes to the other two files.
        File.Copy(Path.Combine(ShippedSeed, "slider.json"), Path.Combine(Seed, "slider.json"), true);
        var bonus = Shipped("dailybonus.json");
        // Index 0 is day 1, which the operator left alone, so 120 must arrive. Index 2 is day 3,
        // which the operator set to 999, so the 210 of the file must not.
        bonus["days"]![0]!["goldCoin"] = 120;
        bonus["days"]![2]!["goldCoin"] = 210;
        WriteSeed("dailybonus.json", bonus);
        var achievements = Shipped("achievements.json");
        var list = achievements["achievements"]!.AsArray();
        // Single throws when the key is missing, so a renamed achievement stops the test here
        // instead of leaving the file unchanged.
        list.Single(a => (string?)a!["key"] == "rich_level_10")!["value"] = "2000";
        // A key the stored database has never had, to see that new rows are added as well as old
        // ones updated.
        list.Add(new JsonObject { ["key"] = "win_500_times", ["value"] = "9000" });
        WriteSeed("achievements.json", achievements);
        await WithDatabaseAsync(async db =>
        {
            var slider = await SliderAsync(db);
            // The two links still on the placeholder domain take the new targets; the two the
            // operator wrote keep theirs.
            Assert.Equal("trivium://play", slider["slider/slide_play_online.png"]);
            Assert.Equal("trivium://dailybonus", slider["slider/slide_daily_bonus.png"]);
            Assert.Equal("https://deals.example.org/", slider["slider/slide_boosters.png"]);
            Assert.Equal("https://news.example.org/", slider["slider/news.png"]);
            // Three images of the first file plus slider/news.png: the page with the operator's
            // link was neither doubled nor removed.
            Assert.Equal(4, slider.Count);
            // The operator's 8 replaced the seeded 5 and must win over the shipped file too.
            Assert.Equal("8", (await db.ContentSettings.FindAsync(ContentSeeder.SliderSlidingTimeKey))!.Value);

            var days = await db.DailyBonusDays.AsNoTracking().ToDictionaryAsync(d => d.Day, d => d.GoldCoin);
            Assert.Equal(120, days[1]);
            Assert.Equal(999, days[3]);
            Assert.Equal(7, days.Count);

            var values = await db.Achievements.AsNoTracking().ToDictionaryAsync(a => a.Key, a => a.Value);
            Assert.Equal("2000", values["rich_level_10"]);
            Assert.Equal("9000", values["win_500_times"]);
            // Changed by neither side, so it must read as before.
            Assert.Equal("500", values["rich_level_2"]);

            // The operator takes a shipped page away.
            await db.SliderPages.Where(p => p.Image == "slider/slide_daily_bonus.png").ExecuteDeleteAsync();
        });

        // A later start with the same files brings nothing back and changes nothing.
        await WithDatabaseAsync(async db =>
        {
            // The deleted page is still named in slider.json. The server must tell a page taken
            // away from one never stored, or the count would be 4 again instead of 3.
            var slider = await SliderAsync(db);
            Assert.False(slider.ContainsKey("slider/slide_daily_bonus.png"));
            Assert.Equal("https://deals.example.org/", slider["slider/slide_boosters.png"]);
            Assert.Equal(3, slider.Count);
            Assert.Equal(999, (await db.DailyBonusDays.SingleAsync(d => d.Day == 3)).GoldCoin);
        });
    }

    [Fact]
    public async Task Rows_stored_by_this_server_follow_the_file_and_rows_it_no_longer_ships_go()
    {
        // The record of stored rows is kept this time, so the next start can also see which rows
        // the files have stopped naming.
        await WithDatabaseAsync(async db =>
        {
            Assert.Equal("example.com/one", (await SliderAsync(db))["slider/one.png"]);
            // The operator changes one achievement's reward.
            await db.Achievements.Where(a => a.Key == "win_10_times").ExecuteUpdateAsync(s => s.SetProperty(a => a.Value, "Diamond"));
        });

        // Against the stored pages, slider/one.png is gone, slider/two.png has another link and
        // slider/three.png is new: the one removed, one updated and one added of the log line
        // checked at the end.
        WriteSeed("slider.json", JsonNode.Parse("""
            { "slidingTime": 7, "pages": [ { "image": "slider/two.png", "link": "trivium://shop" }, { "image": "slider/three.png", "link": "trivium://play" } ] }
            """)!);
        WriteSeed("dailybonus.json", JsonNode.Parse("""{ "days": [ { "day": 1, "goldCoin": 150, "diamondCoin": 1, "message": "Day one" }, { "day": 2, "goldCoin": 200, "diamondCoin": 2, "message": "Day two" } ] }""")!);
        // The file now says 700 for win_10_times, but the operator's "Diamond" must stay.
        // rich_level_2 was not touched and takes 600.
        WriteSeed("achievements.json", JsonNode.Parse("""{ "achievements": [ { "key": "rich_level_2", "value": "600" }, { "key": "win_10_times", "value": "700" } ] }""")!);
        await WithDatabaseAsync(async db =>
        {
            var pages = await db.SliderPages.AsNoTracking().OrderBy(p => p.Position).Select(p => new { p.Image, p.Link }).ToListAsync();
            // Sorted by Position, so the order of the pages in the file is checked along with
            // their links.
            Assert.Equal(["slider/two.png trivium://shop", "slider/three.png trivium://play"], pages.Select(p => p.Image + " " + p.Link));
            Assert.Equal("7", (await db.ContentSettings.FindAsync(ContentSeeder.SliderSlidingTimeKey))!.Value);
            // Comparing the complete list also shows that no day beyond the two in the file is
            // left.
            Assert.Equal([(1, 150), (2, 200)], (await db.DailyBonusDays.AsNoTracking().OrderBy(d => d.Day).ToListAsync()).Select(d => (d.Day, d.GoldCoin)));
            var values = await db.Achievements.AsNoTracking().ToDictionaryAsync(a => a.Key, a => a.Value);
            Assert.Equal("600", values["rich_level_2"]);
            Assert.Equal("Diamond", values["win_10_times"]);
            // Players may have collected an achievement the file no longer names: it stays.
            Assert.Equal("XP", values["stay_in_same_game_for_30_minutes"]);
        });
        Assert.Contains(_logs.Lines, l => l.Contains("Content stored from slider.json: 1 added, 1 updated, 1 removed", StringComparison.Ordinal));
    }
}
