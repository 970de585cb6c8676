using Trivium.Engine.Core;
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

        // The list rows: every one built for a board of ordinary size; beyond MaxBuiltRows only a
        // window of rows around what shows, bound again as the list scrolls.
        _listRows = rows;
        int count = Math.Max(0, rows.Count - 3);
        _windowed = count > MaxBuiltRows;
        if (_windowed)
        {
            _topSpacer = parents.Child("TopSpacer").SetRect(0, 0, 624, 0);
            _bottomSpacer = parents.Child("BottomSpacer");
        }
        int built = _windowed ? WindowRows : count;
        for (int i = 0; i < built; i++)
        {
            var entry = playerRowTemplate(parents);
            entry.Node.Scale = 1f;
            playerListObj.Add(entry.Node);
        }
        if (_windowed)
        {
            _bottomSpacer!.SetSiblingIndex(parents.Children.Count - 1);
            _first = -1;
            BindWindow(0);
        }
        else
        {
            for (int i = 0; i < built; i++) Bind(playerListObj[i].Get<PlayerLeaderboardDataScript>()!, rows[i + 3]);
        }

        answered = true;
        RefreshEmptyNotice();
    }

    /// <summary>List rows built at most; a longer board keeps <see cref="WindowRows"/> rows and binds them as it scrolls.</summary>
    public const int MaxBuiltRows = 120;

    /// <summary>The rows of a long board's window: more than fill the list, so a fast scroll shows no gap.</summary>
    public const int WindowRows = 24;

    /// <summary>Height of one list row plus the gap to the next (set by the layout).</summary>
    public float rowStride = 116;

    private IReadOnlyList<LeaderboardRow> _listRows = [];
    private bool _windowed;
    private int _first = -1;
    private Node? _topSpacer, _bottomSpacer;

    /// <summary>The players the list holds (the board's fourth and after), whether built or bound as it scrolls.</summary>
    public int RowsListed => Math.Max(0, _listRows.Count - 3);

    /// <summary>The board index (from 0 = the fourth player) of the first list row built; 0 for a board built in full.</summary>
    public int FirstRowShown => _windowed ? _first : 0;

    protected override void Update()
    {
        if (!_windowed || listScroll == null) return;
        int first = (int)(listScroll.ScrollPosition.Y / rowStride) - WindowRows / 4;
        BindWindow(first);
    }

    /// <summary>Binds the window's rows to the board from <paramref name="first"/> on; spacers stand in for the rows above and below.</summary>
    private void BindWindow(int first)
    {
        int count = _listRows.Count - 3;
        first = Math.Clamp(first, 0, Math.Max(0, count - WindowRows));
        if (first == _first) return;
        _first = first;
        for (int i = 0; i < playerListObj.Count; i++)
            Bind(playerListObj[i].Get<PlayerLeaderboardDataScript>()!, _listRows[3 + first + i]);
        // The layout puts its gap after each spacer as after a row: a spacer takes a row's place exactly.
        Spacer(_topSpacer!, first);
        Spacer(_bottomSpacer!, count - first - playerListObj.Count);
    }

    private void Spacer(Node spacer, int rows)
    {
        spacer.SetActive(rows > 0);
        if (rows > 0) spacer.SetRect(0, 0, 624, rows * rowStride - rowGap);
    }

    /// <summary>The gap between rows, as the layout keeps it.</summary>
    public float rowGap = 8;

    /// <summary>Drops the board's rows and the window's spacers.</summary>
    private void ForgetWindow()
    {
        _topSpacer?.Destroy();
        _bottomSpacer?.Destroy();
        _topSpacer = _bottomSpacer = null;
        _listRows = [];
        _windowed = false;
        _first = -1;
    }

    private void Bind(PlayerLeaderboardDataScript entry, LeaderboardRow row)
    {
        entry.player_fullName.Text = row.FullName;
        entry.player_pts.Text = Points(row);
        entry.player_number.Text = row.Rank;
        if (AnswerFields.TryDecimal(row.Xp, out var xp) && UIManager.instance is { } ui)
            ui.XpToLevelConvert(entry.player_level, xp);
        else
            entry.player_level.Text = "";
        ShowPicture(entry.player_pp, row.Pp);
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
