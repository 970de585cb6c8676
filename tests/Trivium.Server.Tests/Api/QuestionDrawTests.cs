using Trivium.Server.Api;

namespace Trivium.Server.Tests.Api;

public class QuestionDrawTests
{
    [Fact]
    public void Two_players_picking_a_quiz_together_get_the_same_questions_in_the_same_order()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var draws = new QuestionDraws(time);

        var a = draws.For(quizId: 7, playerId: 1, poolSize: 13, count: 10);
        time.Advance(TimeSpan.FromSeconds(12));
        var b = draws.For(quizId: 7, playerId: 2, poolSize: 13, count: 10);

        Assert.Equal(a, b);
        Assert.Equal(10, a.Distinct().Count());
        Assert.All(a, i => Assert.InRange(i, 0, 12));
    }

    [Fact]
    public void A_draw_is_shared_once_only_with_another_player_and_only_while_it_is_fresh()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var draws = new QuestionDraws(time);

        draws.For(7, playerId: 1, 13, 10);
        var again = draws.For(7, playerId: 1, 13, 10);    // playing again: a draw of its own, now the open one
        Assert.Equal(again, draws.For(7, playerId: 2, 13, 10));
        var third = draws.For(7, playerId: 3, 13, 10);   // the shared draw is gone: a new one opens
        Assert.Equal(third, draws.For(7, playerId: 4, 13, 10));

        draws.For(8, playerId: 1, 13, 10);
        time.Advance(QuestionDraws.ShareWindow + TimeSpan.FromSeconds(1));
        var late = draws.For(8, playerId: 2, 13, 10);    // too late to share: opens a fresh draw...
        Assert.Equal(late, draws.For(8, playerId: 3, 13, 10)); // ...which the next player gets
    }
}
