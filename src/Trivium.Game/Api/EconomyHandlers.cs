using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Api;

/// <summary>
/// The answers of the economy and achievement actions: a booster added (AB), an achievement reward
/// claimed (AA), the achievement counters stored (AGA) and the achievements screen's data (GA). The
/// answers to AC, RB, UUQS and AX only confirm what the sender already changed, so they have no handler.
/// </summary>
public sealed partial class ApiManager
{
    /// <summary>The reward of a booster achievement: a booster of ten times for 24 hours.</summary>
    public const string RewardBoosterLength = "24", RewardBoosterValue = "10";

    /// <summary>Adds the handlers of AB, AA, AGA and GA to the handler table.</summary>
    private void RegisterEconomyHandlers()
    {
        SetHandler(ApiAction.AB, OnBoosterAdded);
        SetHandler(ApiAction.AA, OnAchievementClaimed);
        SetHandler(ApiAction.AGA, _ => Log.LogInformation("AGA Successfully"));
        SetHandler(ApiAction.GA, OnAchievements);
    }

    /// <summary>The confirmation of a booster by its multiplier; null for a multiplier without one.</summary>
    public static (string Title, string Message)? BoosterConfirmation(string value, string type, bool english) => value switch
    {
        "2" => english ? ("Add Booster", "Successfully Purchase Double " + type + " Booster") : ("Adicionar Booster", "Booster Duplo comprado!"),
        "3" => english ? ("Add Booster", "Successfully purchase Tripple " + type + " Booster") : ("Adicionar Booster", "Booster Triplo comprado!"),
        "5" => english ? ("Add Booster", "Successfully purchase Mega " + type + " Booster") : ("Adicionar Booster", "Booster Mega comprado!"),
        "10" => english ? ("Add Booster", "Successfully purchase Supreme " + type + " Booster") : ("Adicionar Booster", "Booster Supremo comprado!"),
        _ => null,
    };

    // ---- AB -----------------------------------------------------------------------------------

    /// <summary>A booster the server recorded: confirmed by an alert for the four known multipliers, then started.</summary>
    private void OnBoosterAdded(JsonValue answer)
    {
        var f = new AnswerFields(answer["data"], "data");
        var booster = new DataManager.GetBoosterType
        {
            boosterId = f.Text("boosterId"),
            type = f.Text("type"),
            length = f.Text("length"),
            value = f.Text("value"),
            boosterTime = f.Text("boosterTime"),
        };
        if (!f.Ok)
        {
            Malformed(ApiAction.AB, f.Problem!);
            return;
        }
        // A booster whose end cannot be computed would multiply for ever: it is not started.
        if (DataManager.BoosterEndTime(booster) is null)
        {
            Malformed(ApiAction.AB, "boosterTime or length is not a time and a number of hours");
            return;
        }
        if (BoosterConfirmation(booster.value, booster.type, English) is { } alert)
            UIManager.instance?.ShowAlert(alert.Title, alert.Message);
        DataManager.instance?.ActivateBooster(booster);
    }

    // ---- AA -----------------------------------------------------------------------------------

    /// <summary>
    /// A claimed reward: the row's reward label names a booster ("XP", "Diamond", "Coin"), which is asked
    /// for with AB, or a number of golden coins, added once; the row's collect button stops taking presses.
    /// A label that is neither pays nothing (logged).
    /// </summary>
    private void OnAchievementClaimed(JsonValue answer)
    {
        var f = new AnswerFields(answer["data"], "data");
        var key = f.Text("achievementKey");
        if (!f.Ok)
        {
            Malformed(ApiAction.AA, f.Problem!);
            return;
        }
        var panel = UIManager.instance?.achivementPanel;
        var data = DataManager.instance;
        if (panel == null || data == null) return;
        int i = panel.IndexOf(key);
        if (i < 0) return;
        var row = panel.achivement[i];

        var reward = row.achivement_info.Text;
        if (reward is DataManager.XpKind or DataManager.DiamondKind or DataManager.CoinKind)
            data.BoosterPress(reward, RewardBoosterLength, RewardBoosterValue);
        else if (AnswerFields.TryDecimal(reward, out int coins) && coins >= 0)
            data.AddCoins(0, coins);
        else
            Log.LogWarning("Achievement {Key}: the reward {Reward} is neither a booster nor a number of coins; nothing is paid", key, reward);
        row.achivement_button.Interactable = false;
    }

    // ---- GA -----------------------------------------------------------------------------------

    /// <summary>
    /// The achievements screen's data: each row listed by the server takes its reward text and is judged;
    /// rows the player has collected show as collected; then the screen opens in place of the home screen,
    /// the shop and the leaderboard.
    /// </summary>
    private void OnAchievements(JsonValue answer)
    {
        var data = answer["data"];
        if (!data.IsObject)
        {
            Malformed(ApiAction.GA, data.Exists ? "data is not an object" : "the answer has no data");
            return;
        }
        var listed = data["achievements"];
        var collected = data["userAchievement"];
        if (!listed.IsArray || (collected.Exists && !collected.IsNull && !collected.IsArray))
        {
            Malformed(ApiAction.GA, "data.achievements or data.userAchievement is not a list");
            return;
        }
        var ui = UIManager.instance;
        if (ui == null) return;
        var panel = ui.achivementPanel;

        // Key to reward, first occurrence of each key.
        var rewards = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var element in listed)
        {
            var k = element["achievementKey"];
            if (!k.Exists || !element["achievementValue"].Exists) continue;
            rewards.TryAdd(k.Text, element["achievementValue"].Text);
        }
        var done = new HashSet<string>(StringComparer.Ordinal);
        if (collected.IsArray)
        {
            foreach (var element in collected)
            {
                var k = element["achievementKey"];
                if (k.Exists) done.Add(k.Text);
            }
        }

        for (int i = 0; i < panel.achivement.Count; i++)
        {
            var row = panel.achivement[i];
            if (!rewards.TryGetValue(row.achivement_key, out var reward)) continue;
            row.achivement_info.Text = reward;
            panel.CheckUnlockedButton(row.achivement_key, i);
        }
        for (int i = 0; i < panel.achivement.Count; i++)
        {
            if (done.Contains(panel.achivement[i].achivement_key)) panel.ShowCollected(i);
        }

        panel.ShowView();
        ui.dashBoardPanel.HideView();
        ui.ShopPanel.HideView();
        ui.leaderboardPanel.HideView();
    }
}
