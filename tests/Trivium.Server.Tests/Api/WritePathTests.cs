using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Trivium.Server.Data;

namespace Trivium.Server.Tests.Api;

/// <summary>A server whose per-minute result limit leaves room for many reports at once.</summary>
public sealed class ManyResultsFixture() : ServerFixture(("Limits:ResultsPerMinute", "1000"));

/// <summary>Balance changes and score reports sent at the same moment for one player, through the write queue.</summary>
public sealed class WritePathTests(ManyResultsFixture f) : IClassFixture<ManyResultsFixture>
{
    private async Task<TriviumDb> DbAsync() =>
        await ((IDbContextFactory<TriviumDb>)f.Server.Services.GetService(typeof(IDbContextFactory<TriviumDb>))!).CreateDbContextAsync();

    [Fact]
    public async Task Concurrent_coins_and_scores_of_one_player_all_count_and_every_answer_matches_the_database()
    {
        var a = await f.SignUpAsync();
        var id = long.Parse(a.UserId, CultureInfo.InvariantCulture);
        var category = Api.Ok(await f.AsAsync(a, "GCL"))[0].Text("categoryId");
        var quizzes = Api.Ok(await f.AsAsync(a, "GQL", ("categoryId", category))).EnumerateArray().Select(q => q.Text("quizId")).Take(2).ToArray();
        Assert.Equal(2, quizzes.Length);
        // A starting balance that the spending below can never take to 0, so the total does not depend on the order.
        Api.Ok(await f.AsAsync(a, "AC", ("diamondCoin", "100"), ("goldCoin", "1000")));

        // Gold only grows (so each balance told names one moment); diamonds are also spent.
        var changes = Enumerable.Range(0, 120).Select(i => (Gold: i % 7 + 1, Diamonds: i % 5 == 4 ? -1 : i % 3)).ToArray();
        // The second quiz has a single question.
        var reports = Enumerable.Range(0, 40).Select(i => (Quiz: quizzes[i % 2], Right: i % 2 == 0 ? i % 6 : i / 2 % 2))
            .Select((r, i) => (r.Quiz, r.Right, Score: r.Right * (i % 4 + 1), Win: i % 3 == 0 ? 1 : 0)).ToArray();
        var coinTasks = changes.Select(c => f.AsAsync(a, "AC", ("diamondCoin", c.Diamonds.ToString(CultureInfo.InvariantCulture)), ("goldCoin", c.Gold.ToString(CultureInfo.InvariantCulture)))).ToArray();
        var reportTasks = reports.Select(r => f.AsAsync(a, "UUQS", ("quizId", r.Quiz), ("totalQuestion", "10"),
            ("trueAnswer", r.Right.ToString(CultureInfo.InvariantCulture)), ("isWin", r.Win.ToString(CultureInfo.InvariantCulture)),
            ("score", r.Score.ToString(CultureInfo.InvariantCulture)))).ToArray();
        var told = (await Task.WhenAll(coinTasks)).Select(answer => Api.Ok(answer)).Select(d => (Gold: d.Number("goldCoin"), Diamonds: d.Number("diamondCoin"))).ToList();
        foreach (var answer in await Task.WhenAll(reportTasks)) Api.Ok(answer);

        var gold = 1000L + changes.Sum(c => c.Gold);
        var diamonds = 100L + changes.Sum(c => c.Diamonds);
        await using var db = await DbAsync();
        var p = await db.Players.AsNoTracking().SingleAsync(x => x.Id == id);
        Assert.Equal((gold, diamonds), (p.GoldCoin, p.DiamondCoin));
        // Each answer told the balances right after its own change: in the order of the balances told,
        // every step is exactly the change of the request that was told it, and the last is what is stored.
        var order = Enumerable.Range(0, told.Count).OrderBy(i => told[i].Gold).ToList();
        var previous = (Gold: 1000L, Diamonds: 100L);
        foreach (var i in order)
        {
            Assert.Equal(((long)changes[i].Gold, (long)changes[i].Diamonds), (told[i].Gold - previous.Gold, told[i].Diamonds - previous.Diamonds));
            previous = told[i];
        }
        Assert.Equal((gold, diamonds), previous);
        // The ledger holds each change exactly as applied.
        var ledger = await db.Ledger.AsNoTracking().Where(l => l.PlayerId == id).ToListAsync();
        Assert.Equal(changes.Length + 1, ledger.Count);
        Assert.Equal((gold, diamonds), (ledger.Sum(l => l.GoldCoin), ledger.Sum(l => l.DiamondCoin)));

        Assert.Equal((reports.Length, reports.Sum(r => r.Win), (long)reports.Sum(r => r.Score)), (p.MatchPlayed, p.TotalWin, p.Points));
        var scores = await db.QuizScores.AsNoTracking().Where(s => s.PlayerId == id).ToDictionaryAsync(s => s.QuizId.ToString(CultureInfo.InvariantCulture));
        foreach (var quiz in quizzes)
        {
            var mine = reports.Where(r => r.Quiz == quiz).ToList();
            Assert.Equal((mine.Max(r => (long)r.Score), mine.Count, mine.Sum(r => r.Win)), (scores[quiz].BestScore, scores[quiz].Played, scores[quiz].Won));
        }
        var categoryId = long.Parse(category, CultureInfo.InvariantCulture);
        Assert.Equal(quizzes.Sum(q => scores[q].BestScore), (await db.CategoryScores.AsNoTracking().SingleAsync(s => s.PlayerId == id && s.CategoryId == categoryId)).Points);
        // The tally holds each player with points once, this one in the bucket of the points they ended with.
        Assert.Equal(await db.Players.CountAsync(x => x.Points > 0), await db.PointTallies.AsNoTracking().Where(t => t.Level == 0).SumAsync(t => t.Count));
        Assert.True(await db.PointTallies.AsNoTracking().AnyAsync(t => t.Level == 0 && t.Bucket == p.Points && t.Count > 0));
    }
}
