using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Home;

/// <summary>How the leaderboard screen shows a board: the podium places, then the list rows.</summary>
public sealed partial class LeaderboardPanel
{
    /// <summary>
    /// Fills the board: the first three rows take the podium places (name, points, picture), every
    /// further row becomes a list row (rank, picture, name, points, level). A row that lacks a field
    /// shows what it has: the label of a missing field stays empty, a missing picture is the default avatar.
    /// </summary>
    public void ShowBoard(IReadOnlyList<LeaderboardRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var places = PodiumPlaces;
        Image[] pictures = [player1_pp, player2_pp, player3_pp];
        Label[] names = [player1_name, player2_name, player3_name];
        Label[] points = [player1_points, player2_points, player3_points];
        for (int k = 0; k < 3; k++)
        {
            if (k >= rows.Count)
            {
                places[k].SetActive(false);
                continue;
            }
            var row = rows[k];
            places[k].SetActive(true);
            names[k].Text = row.FullName;
            points[k].Text = Points(row);
            ShowPicture(pictures[k], row.Pp);
        }

        for (int i = 3; i < rows.Count; i++)
        {
            var row = rows[i];
            var entry = playerRowTemplate(parents);
            entry.Node.Scale = 1f;
            entry.player_fullName.Text = row.FullName;
            entry.player_pts.Text = Points(row);
            entry.player_number.Text = row.Rank;
            if (AnswerFields.TryDecimal(row.Xp, out var xp) && UIManager.instance is { } ui)
                ui.XpToLevelConvert(entry.player_level, xp);
            else
                entry.player_level.Text = "";
            ShowPicture(entry.player_pp, row.Pp);
            playerListObj.Add(entry.Node);
        }

        answered = true;
        RefreshEmptyNotice();
    }

    /// <summary>"N pts", or nothing when the row has no points.</summary>
    private static string Points(LeaderboardRow row) => row.Points.Length == 0 ? "" : row.Points + " pts";

    /// <summary>
    /// A podium or row picture: back to the default avatar at scale 1 first, so a picture that cannot
    /// be loaded never shows the previous player's picture; then resolved from the row's value.
    /// </summary>
    private void ShowPicture(Image picture, string value)
    {
        if (DataManager.instance?.Avaters is { Length: > 0 } avatars)
        {
            picture.Texture = avatars[0];
            picture.SourceRect = null;
        }
        picture.Node.Scale = 1f;
        if (IsActiveAndEnabled && ApiManager.instance is { } api) StartRoutine(api.Waits(value, picture));
    }
}
