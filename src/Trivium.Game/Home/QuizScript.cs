using System.Globalization;
using Trivium.Engine.Core;
using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Home;

/// <summary>One quiz card: choosing it fetches the quiz's questions and opens the play screen.</summary>
public sealed class QuizScript : Behaviour
{
    public string category_id = "";
    public string category_name = "";
    public string quiz_id = "";
    public string quiz_name = "";

    /// <summary>Seconds per question, as decimal text.</summary>
    public string quiz_time = "";

    public Image quiz_icon = null!;
    public Label quiz_name_text = null!;

    /// <summary>The card's button.</summary>
    public void OnButtonClick()
    {
        SoundManager.instance?.ClickPress();
        GetQuestionnaire();
    }

    /// <summary>Hands the quiz to the play screen, closes the view panel and asks for the questions.</summary>
    public void GetQuestionnaire()
    {
        var ui = UIManager.instance;
        if (ui != null)
        {
            var play = ui.playScreenPanel;
            play.quiz_id = quiz_id;
            play.category_id = category_id;
            if (play.quizNameText != null) play.quizNameText.Text = quiz_name;
            if (play.categaryNameText != null) play.categaryNameText.Text = category_name;
            if (play.quizPicture != null && quiz_icon is { Texture: { } picture })
            {
                play.quizPicture.Texture = picture;
                play.quizPicture.SourceRect = quiz_icon.SourceRect;
            }
            play.max_timer = ParseSeconds(quiz_time, Play.PlayScreenPanel.DefaultTimer);
            ui.dashBoardPanel.CloseViewPanel();
        }
        var form = new FormData();
        form.AddField("userId", DataManager.instance?.user_detail.userID ?? "");
        form.AddField("quizId", quiz_id);
        ApiManager.instance?.Send(ApiAction.GQ, form, true);
    }

    /// <summary>A decimal number of seconds; text that is not one (or not above zero) keeps <paramref name="fallback"/>.</summary>
    public static float ParseSeconds(string? text, float fallback) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v > 0 ? v : fallback;
}
