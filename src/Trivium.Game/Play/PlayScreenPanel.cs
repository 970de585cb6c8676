using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Play;

/// <summary>
/// The quiz play screen. Choosing a quiz on the home screen fills the quiz's ids, names and time per
/// question; the questions answer fills the points label and opens the screen.
/// </summary>
public sealed partial class PlayScreenPanel : BaseView
{
    /// <summary>Seconds per question when a quiz names no usable time.</summary>
    public const float DefaultTimer = 10f;

    public string quiz_id = "";
    public string category_id = "";
    public Label? quizNameText;
    public Label? categaryNameText;
    /// <summary>The quiz's picture on the mode choice's card (the one its home card shows).</summary>
    public Image? quizPicture;

    /// <summary>Seconds the player has for each question.</summary>
    public float max_timer = DefaultTimer;

    /// <summary>The player's best score in this quiz, as the questions answer gave it.</summary>
    public int quizPoints;
    public Label? firstPlayerPoints;

    /// <summary>The back button: the question list is emptied and the home screen shown again.</summary>
    public void BackBtnPress()
    {
        SoundManager.instance?.ClickPress();
        DataManager.instance?.get_questionnaire_list.Clear();
        HideView();
        UIManager.instance?.dashBoardPanel.ShowView();
    }
}
