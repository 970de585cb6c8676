/*
 * Follows the daily bonus from offer to collection and on to the next day, comparing the game's
 * record with the server's database. The player is created directly on the server, and the id and
 * token are seeded into the game, so it starts signed in. Server and game have separate clocks
 * that start at the same instant and must be moved together.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Platform;
using Trivium.Engine.Storage;
using Trivium.Game.Tests.Home;

namespace Trivium.Game.Tests.EndToEnd;

/// <summary>The daily bonus against the real server: offered, collected, and day two the next day.</summary>
public sealed class DailyBonusRoadTests : IAsyncLifetime
{
    private readonly LiveServer _live = new();

    public Task InitializeAsync() => _live.InitializeAsync();

    public Task DisposeAsync() => _live.DisposeAsync();

    [Fact]
    public async Task A_new_player_collects_day_one_and_is_offered_day_two_the_next_day()
    {
        var player = await _live.SignUpAsync("daily@example.com");
        var clock = new TestClock(_live.Time.GetUtcNow());
        var dir = _live.NewDevice();
        using var game = new GameBuilder().Folder(dir).ApiUrl(_live.Server.ApiUrl).Language(1)
            .Seed(p =>
            {
                p.SetInt("IsLogin", 1);
                p.SetString("userID", player.Id);
            })
            .StoredToken(player.Token)
            .Service<TimeProvider>(clock)
            .Build(start: false);
        var popup = game.Scene.UI.dailybonusPanel;
        var home = game.Scene.UI.dashBoardPanel;
        var record = game.Scene.Data.user_detail;

        game.Host.StepUntilReal(() => popup.IsShown, TimeSpan.FromSeconds(20), "the daily bonus popup");
        Assert.Equal("1", popup.dayText.Text);
        // Read before collecting, and the amount comes from the popup, so the test does not depend
        // on the size of the bonus.
        int gold = record.user_golden_coin, offered = int.Parse(popup.goldCoin);
        popup.CollectDailyBonus();
        Assert.Equal(gold + offered, record.user_golden_coin);
        var factory = _live.Server.Services.GetRequiredService<IDbContextFactory<Trivium.Server.Data.TriviumDb>>();
        async Task<(long Gold, int Streak)> OnServer()
        {
            // A new context without tracking on each call makes the poll read the database and not
            // an entity loaded earlier.
            await using var db = await factory.CreateDbContextAsync();
            var id = long.Parse(player.Id);
            var p = await db.Players.AsNoTracking().FirstAsync(x => x.Id == id);
            return (p.GoldCoin, p.BonusStreak);
        }
        // The server learns of the bonus by a request, which moves on only while the game is
        // stepped. Up to 400 rounds of 25 ms allow at least ten seconds.
        for (int i = 0; i < 400 && (await OnServer()) != (gold + offered, 1); i++)
        {
            game.Host.Step();
            await Task.Delay(25);
        }
        Assert.Equal((gold + offered, 1), await OnServer());

        // The next day the home screen asks again and the server offers day two.
        _live.Time.Advance(TimeSpan.FromDays(1));
        clock.Now = clock.Now.AddDays(1);
        home.HideView();
        home.ShowView();
        game.Host.StepUntilReal(() => popup.IsShown, TimeSpan.FromSeconds(20), "the second day's popup");
        // The number tells the second offer from the first: the streak of 1 stored on the server
        // leads to day 2.
        Assert.Equal("2", popup.dayText.Text);
    }
}
