using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Home;

/// <summary>
/// One category on the home screen: its name, icon and row of quiz cards. The category's quizzes are
/// requested once, the first time any part of the entry scrolls into view.
/// </summary>
public sealed class CategoryScript : Behaviour
{
    public string category_id = "";
    public string category_name = "";
    public Image category_icon = null!;
    public Label categoryNameText = null!;

    /// <summary>The entry's row of quiz entries.</summary>
    public Node QuizParent = null!;

    /// <summary>The visual part whose visibility decides when the quizzes are requested.</summary>
    public Node rend = null!;

    /// <summary>The area the entry must appear in to count as visible (the home screen's list).</summary>
    public Node? viewport;

    /// <summary>The quiz list has not been requested yet.</summary>
    public bool isCall;

    protected override void Update()
    {
        if (isCall && IsOnScreen()) RequestQuizzes();
    }

    /// <summary>Asks for the category's quizzes unless they have been asked for already.</summary>
    public void RequestQuizzes()
    {
        if (!isCall) return;
        isCall = false;
        var form = new FormData();
        form.AddField("userId", DataManager.instance?.user_detail.userID ?? "");
        form.AddField("categoryId", category_id);
        ApiManager.instance?.Send(ApiAction.GQL, form, true);
    }

    /// <summary>Whether any part of the entry's visual lies inside the list's visible area.</summary>
    public bool IsOnScreen()
    {
        var area = viewport?.Rect ?? new RectF(0, 0, GameLoop.DesignSize.X, GameLoop.DesignSize.Y);
        return rend.IsVisibleOn(area) && rend.Rect.Width > 0 && rend.Rect.Height > 0;
    }

    /// <summary>The ranking button: opens this category's leaderboard.</summary>
    public void RankingClick()
    {
        SoundManager.instance?.ClickPress();
        UIManager.instance?.dashBoardPanel.OpenCategoryLeaderboard(this);
    }

    /// <summary>The view button: lists every quiz of this category in the view panel.</summary>
    public void ViewClick()
    {
        SoundManager.instance?.ClickPress();
        UIManager.instance?.dashBoardPanel.OpenViewPanel(this);
    }
}
