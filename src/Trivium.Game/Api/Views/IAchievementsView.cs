namespace Trivium.Game.Api;

/// <summary>What the achievements screen shows of the achievement answers (implemented by the achievements screen).</summary>
public interface IAchievementsView
{
    /// <summary>
    /// Each row listed takes its reward text and is judged; rows collected show as collected; then the
    /// screen opens in place of the home screen, the shop and the leaderboard.
    /// </summary>
    void ShowAchievements(AchievementsAnswer achievements);

    /// <summary>
    /// The reward of the row with this key was claimed: its claim button stops taking presses and its
    /// reward text (a booster kind or a number of golden coins) is returned; null when no row has the key.
    /// </summary>
    string? RewardClaimed(string key);

    /// <summary>A claimed reward of golden coins was paid: the player is told how many.</summary>
    void CoinsCollected(int coins);
}
