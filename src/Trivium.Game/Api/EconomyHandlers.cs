using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Api;

/// <summary>
/// The answers of the economy and achievement actions: a booster added (AB), an achievement reward
/// claimed (AA), the achievement counters stored (AGA), the achievements screen's data (GA) and the
/// daily gift (CDB, GDB). The answers to AC, RB, UUQS and AX only confirm what the sender already
/// changed, so they have no handler.
/// </summary>
public sealed partial class ApiManager
{
    /// <summary>The reward of a booster achievement: a booster of ten times for 24 hours.</summary>
    public const string RewardBoosterLength = "24", RewardBoosterValue = "10";

    /// <summary>Adds the handlers of AB, AA, AGA, HAR and GA to the handler table.</summary>
    private void RegisterEconomyHandlers()
    {
        SetHandler(ApiAction.AB, OnBoosterAdded);
        SetHandler(ApiAction.AA, OnAchievementClaimed);
        SetHandler(ApiAction.AGA, _ => Log.LogInformation("AGA Successfully"));
        SetHandler(ApiAction.HAR, OnAdsRemoved);
        SetHandler(ApiAction.GA, OnAchievements);
        SetHandler(ApiAction.CDB, OnDailyBonusChecked);
        SetHandler(ApiAction.GDB, _ => Log.LogInformation("GDB"));
    }

    // ---- CDB ----------------------------------------------------------------------------------

    /// <summary>The daily gift check: a waiting bonus opens the popup; none sends a free-gift request to the shop.</summary>
    private void OnDailyBonusChecked(JsonValue answer)
    {
        Log.LogInformation("CDB");
        if (EconomyReaders.DailyBonus(answer, Log) is not { } offer) return;
        var view = UIManager.instance?.View<IDailyBonusView>();
        if (offer.Waiting) view?.ShowOffer(offer);
        else view?.NoOffer();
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
        if (EconomyReaders.BoosterAdded(answer, Log) is not { } booster) return;
        if (BoosterConfirmation(booster.value, booster.type, English) is { } alert)
            UIManager.instance?.ShowAlert(alert.Title, alert.Message);
        DataManager.instance?.ActivateBooster(booster);
    }

    // ---- HAR ----------------------------------------------------------------------------------

    /// <summary>The server recorded the advert removal (the adverts were switched off at the purchase).</summary>
    private void OnAdsRemoved(JsonValue answer)
    {
        if (DataManager.instance is { } data) data.user_detail.user_ad_remove = "1";
        Log.LogInformation("Ads Remove Successfully");
    }

    // ---- AA -----------------------------------------------------------------------------------

    /// <summary>
    /// A claimed reward: the row's reward text names a booster ("XP", "Diamond", "Coin"), which is asked
    /// for with AB, or a number of golden coins, added once; the row's claim button stops taking presses.
    /// A text that is neither pays nothing (logged).
    /// </summary>
    private void OnAchievementClaimed(JsonValue answer)
    {
        if (EconomyReaders.ClaimedKey(answer, Log) is not { } key) return;
        if (DataManager.instance is not { } data) return;
        if (View<IAchievementsView>()?.RewardClaimed(key) is not { } reward) return;
        if (reward is DataManager.XpKind or DataManager.DiamondKind or DataManager.CoinKind)
            data.BoosterPress(reward, RewardBoosterLength, RewardBoosterValue);
        else if (AnswerFields.TryDecimal(reward, out int coins) && coins >= 0)
        {
            data.AddCoins(0, coins);
            View<IAchievementsView>()?.CoinsCollected(coins);
        }
        else
            Log.LogWarning("Achievement {Key}: the reward {Reward} is neither a booster nor a number of coins; nothing is paid", key, reward);
    }

    // ---- GA -----------------------------------------------------------------------------------

    /// <summary>The achievements screen's data: the screen shows the rewards and the collected rows, and opens.</summary>
    private void OnAchievements(JsonValue answer)
    {
        if (EconomyReaders.Achievements(answer, Log) is not { } achievements) return;
        // A standing reported with the list replaces the one of the sign-in before the rows are judged.
        if (achievements.FirstRankCount is int led && DataManager.instance is { } data) data.user_detail.user_first_rank_count = led;
        View<IAchievementsView>()?.ShowAchievements(achievements);
    }
}
