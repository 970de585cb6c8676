using Trivium.Engine.Json;
using Trivium.Game.Data;

namespace Trivium.Game.Api;

/// <summary>The handlers of the leaderboards, the advert settings and the achievement counters.</summary>
public sealed partial class ApiManager
{
    /// <summary>Adds the handlers of GLB, CLB, QLB, ADT and GGA to the handler table.</summary>
    private void RegisterProgressHandlers()
    {
        SetHandler(ApiAction.GLB, answer => OnLeaderboard(answer, ApiAction.GLB));
        SetHandler(ApiAction.CLB, answer => OnLeaderboard(answer, ApiAction.CLB));
        SetHandler(ApiAction.QLB, answer => OnLeaderboard(answer, ApiAction.QLB));
        SetHandler(ApiAction.ADT, OnAdsValue);
        SetHandler(ApiAction.GGA, OnAchievementCounters);
    }

    // ---- GLB, CLB, QLB ------------------------------------------------------------------------

    /// <summary>A board's answer: its rows fill the leaderboard screen, which the sender has opened.</summary>
    private void OnLeaderboard(JsonValue answer, string action) =>
        View<ILeaderboardView>()?.ShowBoard(ProgressReaders.Leaderboard(answer, action, Log));

    /// <summary>
    /// Fills the leaderboard screen from the rows of an answer, best first: the first three rows take
    /// the podium places (name, points, picture), every further row becomes a list row (rank, picture,
    /// name, points, level). A row that lacks a field shows what it has. Entries that are not objects
    /// are skipped.
    /// </summary>
    public void ProfileLeaderboardDataSet(JsonValue? leader_board_data) =>
        View<ILeaderboardView>()?.ShowBoard(ProgressReaders.LeaderboardRows(leader_board_data, Log));

    // ---- ADT ----------------------------------------------------------------------------------

    /// <summary>The advert settings: the results between two interstitials and between two rate prompts; both countdowns restart.</summary>
    private void OnAdsValue(JsonValue answer)
    {
        if (ProgressReaders.AdsValue(answer, Log) is not { } settings) return;
        if (DataManager.instance is not { } data) return;
        data.max_ads_show_number = settings.AdTime;
        data.max_rate_popup_show_number = settings.RatePopupValue;
        data.current_ads_show_number = data.max_ads_show_number;
        data.current_rate_popup_show_number = data.max_rate_popup_show_number;
    }

    // ---- GGA ----------------------------------------------------------------------------------

    /// <summary>The achievement counters: games won today, coins spent in the shop, days played in a row.</summary>
    private void OnAchievementCounters(JsonValue answer)
    {
        if (ProgressReaders.Counters(answer, Log) is not { } counters) return;
        if (DataManager.instance is not { } data) return;
        data.win_at_day = counters.WinAtSameDay;
        data.spend_coin = counters.SpentTotalCoinAtStore;
        data.stright_day = counters.StraightLoginDays;
    }
}
