using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Home;

/// <summary>
/// The leaderboard screen, shared by the global board, the board of one category and the board of one
/// quiz: a title, a podium of three places (picture, name, points) and a scrolling list of further rows.
/// The answer's rows are read by <see cref="ProgressReaders"/> and shown by <see cref="ShowBoard"/>; the
/// screen empties itself each time it is hidden.
/// </summary>
public sealed partial class LeaderboardPanel : BaseView, ICancelHandler, ILeaderboardView
{
    public const string GlobalTitle = "Global Leaderboard";
    public const string TitleSuffix = " Leaderboard";

    /// <summary>The row template: builds one list row under the given container.</summary>
    public Func<Node, PlayerLeaderboardDataScript> playerRowTemplate = null!;

    /// <summary>The list area; row copies are placed in it in answer order.</summary>
    public Node parents = null!;

    public Label LaederboardNameText = null!;
    public Node player1Obj = null!;
    public Node player2Obj = null!;
    public Node player3Obj = null!;
    public Image player1_pp = null!;
    public Image player2_pp = null!;
    public Image player3_pp = null!;
    public Label player1_points = null!;
    public Label player2_points = null!;
    public Label player3_points = null!;
    public Label player1_name = null!;
    public Label player2_name = null!;
    public Label player3_name = null!;

    /// <summary>The row copies made for the board shown.</summary>
    public List<Node> playerListObj = new();

    /// <summary>Shown while the board has no players (before the answer, or an empty board).</summary>
    public Node? emptyNotice;

    /// <summary>The white card holding the rows and the empty-board notice.</summary>
    public Node? listCard;

    /// <summary>Shown under the podium when every player of the board stands on it (no rows).</summary>
    public Node? inviteNotice;

    /// <summary>The list card's place with rows, and its place on a board with nobody on it (x, y, width, height).</summary>
    public (float X, float Y, float W, float H) listCardRect, emptyCardRect;

    /// <summary>The list's scroll view; back at the top for every new board.</summary>
    public ScrollView? listScroll;

    /// <summary>The three podium places in order.</summary>
    public Node[] PodiumPlaces => [player1Obj, player2Obj, player3Obj];

    /// <summary>Opens the global board.</summary>
    public void GameLeaderBoardPress()
    {
        SoundManager.instance?.ClickPress();
        Open(GlobalTitle, ApiAction.GLB);
    }

    /// <summary>Opens the board of one category (the category entry's ranking button).</summary>
    public void CategoryLeaderBoardPress(string categoryId, string categoryName)
    {
        Open((categoryName ?? "") + TitleSuffix, ApiAction.CLB, ("categoryId", categoryId));
    }

    /// <summary>Opens the board of one quiz (the play screen's ranking button); the title is the quiz-name label's text.</summary>
    public void QuizLeaderBoardPress(string categoryId, string quizId, string quizName)
    {
        Open((quizName ?? "") + TitleSuffix, ApiAction.QLB, ("categoryId", categoryId), ("quizId", quizId));
    }

    /// <summary>Closes the board: back to the play screen when it is under it, otherwise to the home screen.</summary>
    public void BackBtnPress()
    {
        SoundManager.instance?.ClickPress();
        HideView();
        if (UIManager.instance is { } ui && !ui.Shows<Play.PlayScreenPanel>()) ui.dashBoardPanel.ShowView();
    }

    /// <summary>Escape closes the board like its back button.</summary>
    public bool OnCancel()
    {
        BackBtnPress();
        return true;
    }

    /// <summary>Sets the title, shows the screen over the one underneath and sends the board's request with the busy indicator.</summary>
    private void Open(string title, string action, params (string Name, string? Value)[] fields)
    {
        LaederboardNameText.Text = title;
        ShowView();
        var api = ApiManager.instance;
        if (api == null)
        {
            Log.LogWarning("{Action} not sent: there is no API client", action);
            return;
        }
        var form = new FormData();
        form.AddField("userId", DataManager.instance?.user_detail.userID ?? "");
        foreach (var (name, value) in fields) form.AddField(name, value ?? "");
        // Started on this screen: closing the board before the answer arrives drops the answer.
        StartRoutine(api.DataSendToServer(action, "POST", form, true));
    }

    /// <summary>Whether an answer has filled the board shown (the empty notice waits for it).</summary>
    public bool answered;

    protected override void OnEnable() => RefreshEmptyNotice();

    protected override void OnDisable() => Clear();

    /// <summary>Hides the podium, destroys every row copy and empties the list, so the next board starts clean.</summary>
    public void Clear()
    {
        foreach (var place in PodiumPlaces) place?.SetActive(false);
        foreach (var row in playerListObj) row.Destroy();
        playerListObj.Clear();
        ForgetWindow();
        if (listScroll != null) listScroll.VerticalNormalizedPosition = 0;
        answered = false;
        RefreshEmptyNotice();
    }

    /// <summary>
    /// Shows the empty-board notice once an answer has come with no players, its card moved up into the
    /// podium's empty place. A board whose players all stand on the podium has no rows: the list card is
    /// hidden and an invitation to play takes its place.
    /// </summary>
    public void RefreshEmptyNotice()
    {
        bool rows = playerListObj.Count > 0;
        bool any = rows;
        foreach (var place in PodiumPlaces) any |= place is { ActiveSelf: true };
        bool empty = answered && !any;
        emptyNotice?.SetActive(empty);
        inviteNotice?.SetActive(answered && any && !rows);
        if (listCard != null)
        {
            var (x, y, w, h) = empty ? emptyCardRect : listCardRect;
            if (w > 0) listCard.SetRect(x, y, w, h);
            listCard.SetActive(!any || rows);
        }
    }
}
