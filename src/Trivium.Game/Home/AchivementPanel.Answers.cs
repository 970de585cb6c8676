using Trivium.Game.Api;
using System.Globalization;
using Trivium.Game.App;
using Trivium.Game.I18n;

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
        // Collected now: the row says so at once instead of keeping a dead collect button.
        ShowCollected(i);
        if (MusicOn) SoundManager.instance?.rightSound.Play();
        return row.achivement_info.Text;
    }

    /// <summary>Key of the toast that names the golden coins a collected reward paid; {0} is the amount.</summary>
    public const string CoinsCollectedKey = "ach_collected_coins";

    public void CoinsCollected(int coins)
    {
        if (Loop.Find(nameof(Message))?.Get<Message>() is not { } toast) return;
        string line = LanguageManager.instance?.langReader?.getString(CoinsCollectedKey) ?? "";
        toast.ChangeMessage(line.Replace("{0}", coins.ToString("N0", CultureInfo.InvariantCulture), StringComparison.Ordinal));
        toast.Node.SetActive(true);
    }

    private static bool MusicOn => UIManager.instance is { MusicOn: true };
}
