/*
 * Checks the XP to level formula in UIManager at its edges: level L starts at 75 * L * (L - 1),
 * and results stay between 1 and 99.
 */
using Trivium.Game.App;

namespace Trivium.Game.Tests.App;

public class LevelTests
{
    /// <summary>
    /// The formula would start level 100 at 75 * 100 * 99 = 742,500, but the result stays 99. Zero
    /// and negative XP give 1.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, 1)]
    [InlineData(-1, 1)]
    [InlineData(0, 1)]
    [InlineData(149, 1)]
    [InlineData(150, 2)]
    [InlineData(449, 2)]
    [InlineData(450, 3)]
    [InlineData(900, 4)]
    [InlineData(1_500, 5)]
    [InlineData(6_749, 9)]
    [InlineData(6_750, 10)]
    [InlineData(727_649, 98)]
    [InlineData(727_650, 99)]
    [InlineData(742_499, 99)]
    [InlineData(742_500, 99)]
    [InlineData(int.MaxValue, 99)]
    public void Level_starts_at_75_L_times_L_minus_1(int xp, int level)
    {
        Assert.Equal(level, UIManager.LevelFor(xp));
        Assert.Equal("Level " + level, UIManager.LevelText(xp));
    }

    [Fact]
    public void Every_level_starts_exactly_at_its_threshold()
    {
        for (int l = 2; l <= 99; l++)
        {
            // For l = 2 this is 150 and for l = 99 it is 727,650; one XP less must still give the
            // level below.
            int start = 75 * l * (l - 1);
            Assert.Equal(l, UIManager.LevelFor(start));
            Assert.Equal(l - 1, UIManager.LevelFor(start - 1));
        }
    }
}
