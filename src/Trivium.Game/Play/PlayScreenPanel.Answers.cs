using Trivium.Game.Api;
using Trivium.Game.App;

namespace Trivium.Game.Play;

/// <summary>How the play screen shows the answers it waits for: the questions of a quiz, the opponent's profile.</summary>
public sealed partial class PlayScreenPanel : IQuizView, IOpponentView
{
    public void ShowQuestionnaire(QuestionnaireAnswer quiz)
    {
        ArgumentNullException.ThrowIfNull(quiz);
        quizPoints = quiz.Total;
        if (firstPlayerPoints != null) firstPlayerPoints.Text = quiz.TotalText + " pts";
        if (UIManager.instance is { } ui)
        {
            ui.dashBoardPanel.HideView();
            ui.winningScreen.HideView();
        }
        ShowView();
    }
}
