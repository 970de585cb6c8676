using Trivium.Game.Api;
using Trivium.Game.App;

namespace Trivium.Game.Home;

/// <summary>How the achievements screen shows the achievement answers.</summary>
public sealed partial class AchivementPanel
{
    public void ShowAchievements(AchievementsAnswer achievements)
    {
        ArgumentNullException.ThrowIfNull(achievements);
        for (int i = 0; i < achivement.Count; i++)
        {
            var row = achivement[i];
            if (!achievements.Rewards.TryGetValue(row.achivement_key, out var reward)) continue;
            row.achivement_info.Text = reward;
            CheckUnlockedButton(row.achivement_key, i);
        }
        for (int i = 0; i < achivement.Count; i++)
        {
            if (achievements.Collected.Contains(achivement[i].achivement_key)) ShowCollected(i);
        }

        ShowView();
        if (UIManager.instance is { } ui)
        {
            ui.dashBoardPanel.HideView();
            ui.ShopPanel.HideView();
            ui.leaderboardPanel.HideView();
        }
    }

    public string? RewardClaimed(string key)
    {
        int i = IndexOf(key);
        if (i < 0) return null;
        var row = achivement[i];
        row.achivement_button.Interactable = false;
        return row.achivement_info.Text;
    }
}
