using System.Text.Json;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Data;
using Trivium.Game.Home;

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
    private void OnLeaderboard(JsonValue answer, string action)
    {
        var data = answer["data"];
        if (!data.IsArray)
        {
            // An empty board may come as an empty text or null instead of an empty array.
            bool empty = !data.Exists || data.IsNull || (data.Kind == JsonValueKind.String && data.Text.Length == 0);
            if (!empty) Malformed(action, "data is not an array");
            ProfileLeaderboardDataSet(null);
            return;
        }
        ProfileLeaderboardDataSet(data);
    }

    /// <summary>
    /// Fills the leaderboard screen from the rows of an answer, best first: the first three rows take
    /// the podium places (name, points, picture), every further row becomes a list row (rank, picture,
    /// name, points, level). A place is shown only when the board has that many rows. A row that lacks a
    /// field shows what it has: the label of a missing field stays empty, a missing picture is the
    /// default avatar. Entries that are not objects are skipped.
    /// </summary>
    public void ProfileLeaderboardDataSet(JsonValue? leader_board_data)
    {
        var board = UIManager.instance?.leaderboardPanel;
        if (board == null) return;

        var rows = new List<JsonValue>();
        if (leader_board_data is { IsArray: true })
        {
            foreach (var row in leader_board_data)
            {
                if (row.IsObject) rows.Add(row);
            }
            if (rows.Count < leader_board_data.Count)
                Log.LogWarning("{Count} leaderboard rows are not objects; they are skipped", leader_board_data.Count - rows.Count);
        }

        var places = board.PodiumPlaces;
        Image[] pictures = [board.player1_pp, board.player2_pp, board.player3_pp];
        Label[] names = [board.player1_name, board.player2_name, board.player3_name];
        Label[] points = [board.player1_points, board.player2_points, board.player3_points];
        for (int k = 0; k < 3; k++)
        {
            if (k >= rows.Count)
            {
                places[k].SetActive(false);
                continue;
            }
            var row = rows[k];
            places[k].SetActive(true);
            names[k].Text = Field(row, "fullName");
            points[k].Text = Points(row);
            ShowPicture(board, pictures[k], Field(row, "pp"));
        }

        for (int i = 3; i < rows.Count; i++)
        {
            var row = rows[i];
            var entry = board.playerRowTemplate(board.parents);
            entry.Node.Scale = 1f;
            entry.player_fullName.Text = Field(row, "fullName");
            entry.player_pts.Text = Points(row);
            entry.player_number.Text = Field(row, "rank");
            if (AnswerFields.TryDecimal(Field(row, "xp"), out var xp) && UIManager.instance is { } ui)
                ui.XpToLevelConvert(entry.player_level, xp);
            else
                entry.player_level.Text = "";
            ShowPicture(board, entry.player_pp, Field(row, "pp"));
            board.playerListObj.Add(entry.Node);
        }

        board.answered = true;
        board.RefreshEmptyNotice();
    }

    /// <summary>
    /// A podium or row picture: back to the default avatar at scale 1 first, so a picture that cannot
    /// be loaded never shows the previous player's picture; then resolved from the row's value.
    /// </summary>
    private void ShowPicture(LeaderboardPanel board, Image picture, string value)
    {
        if (DataManager.instance?.Avaters is { Length: > 0 } avatars)
        {
            picture.Texture = avatars[0];
            picture.SourceRect = null;
        }
        picture.Node.Scale = 1f;
        if (board.IsActiveAndEnabled) board.StartRoutine(Waits(value, picture));
    }

    /// <summary>A row field as text; empty when it is missing or not a text or a number.</summary>
    private static string Field(JsonValue row, string name)
    {
        var v = row[name];
        return v.Kind is JsonValueKind.String or JsonValueKind.Number ? v.Text : "";
    }

    /// <summary>"N pts", or nothing when the row has no points.</summary>
    private static string Points(JsonValue row)
    {
        var p = Field(row, "points");
        return p.Length == 0 ? "" : p + " pts";
    }

    // ---- ADT ----------------------------------------------------------------------------------

    /// <summary>The advert settings: the results between two interstitials and between two rate prompts; both countdowns restart.</summary>
    private void OnAdsValue(JsonValue answer)
    {
        var fields = new AnswerFields(answer["data"], "data");
        int adTime = fields.Int("adTime");
        int ratePopup = fields.Int("ratePopupValue");
        if (!fields.Ok)
        {
            Malformed(ApiAction.ADT, fields.Problem!);
            return;
        }
        if (DataManager.instance is not { } data) return;
        data.max_ads_show_number = adTime;
        data.max_rate_popup_show_number = ratePopup;
        data.current_ads_show_number = data.max_ads_show_number;
        data.current_rate_popup_show_number = data.max_rate_popup_show_number;
    }

    // ---- GGA ----------------------------------------------------------------------------------

    /// <summary>The achievement counters: games won today, coins spent in the shop, days played in a row.</summary>
    private void OnAchievementCounters(JsonValue answer)
    {
        var fields = new AnswerFields(answer["data"], "data");
        int wins = fields.Int("winAtSameDay");
        int spent = fields.Int("spentTotalCoinAtStore");
        int days = fields.Int("straightLoginDays");
        if (!fields.Ok)
        {
            Malformed(ApiAction.GGA, fields.Problem!);
            return;
        }
        if (DataManager.instance is not { } data) return;
        data.win_at_day = wins;
        data.spend_coin = spent;
        data.stright_day = days;
    }
}
