namespace Trivium.Game.Api;

/// <summary>What the play screen shows of a quiz's questions answer (implemented by the play screen).</summary>
public interface IQuizView
{
    /// <summary>
    /// The questions are in the data holder: the screen takes the quiz's score and opens in place of
    /// the home and result screens.
    /// </summary>
    void ShowQuestionnaire(QuestionnaireAnswer quiz);
}
