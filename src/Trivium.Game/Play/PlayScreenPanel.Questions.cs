using System.Collections;
using System.Globalization;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Tweens;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Data;
using Trivium.Game.Match;

namespace Trivium.Game.Play;

/// <summary>
/// One question on the screen: its layout (text, picture or both), the four options, the player's answer,
/// the judging against the answer digests, the points, and the blinking marks.
/// </summary>
public sealed partial class PlayScreenPanel
{
    /// <summary>Diamonds a skip costs.</summary>
    public const int SkipPrice = 100;

    /// <summary>Times the marks blink after an answer, and the seconds each half of a blink lasts.</summary>
    public const int BlinkCount = 5;
    public const float BlinkHalf = 0.3f;

    /// <summary>Picture type of question pictures.</summary>
    public const string QuestionPicType = "Qus";

    public Node onlyImage = null!;
    public Node onlyText = null!;
    public Node bothImageAndText = null!;
    public Image q_only_image = null!;
    public Label q_only_text = null!;
    public Image q_both_image = null!;
    public Label q_both_text = null!;
    public AnswerOption[] optionImage = new AnswerOption[4];
    public Label[] Option = new Label[4];

    /// <summary>The answer digest of each option position, in position order.</summary>
    public string[] checkAnswerStr = ["", "", "", ""];

    public OptionSprite answer_sprite = null!;
    public OptionSprite right_sprite = null!;
    public OptionSprite wrong_sprite = null!;

    /// <summary>The card holding the three layouts (faded in with each new question).</summary>
    public Node? questionCard;

    /// <summary>The "+N" that rises from the score after a right answer.</summary>
    public Label? gainText;

    /// <summary>What the question pictures show until their download has arrived.</summary>
    public ITexture? questionPlaceholder;

    /// <summary>The question at <see cref="q_number"/>, or null past the end of the list.</summary>
    public DataManager.GetQuestionnaireClass? CurrentQuestion =>
        q_number >= 0 && q_number < Questions.Count ? Questions[q_number] : null;

    /// <summary>Hides the three layouts and puts every option back to its neutral look.</summary>
    public void DisableAllType()
    {
        onlyText.SetActive(false);
        onlyImage.SetActive(false);
        bothImageAndText.SetActive(false);
        foreach (var option in optionImage)
        {
            option.Sprite = answer_sprite;
            option.Settle();
        }
    }

    /// <summary>The four option labels take the question's four options, in order.</summary>
    public void OptionFill()
    {
        if (CurrentQuestion is not { } q) return;
        Option[0].Text = q.option1;
        Option[1].Text = q.option2;
        Option[2].Text = q.option3;
        Option[3].Text = q.option4;
    }

    /// <summary>The progress label, the question's id, and its layout; a picture starts downloading.</summary>
    public void CheckTypeOfQuestion()
    {
        if (CurrentQuestion is not { } q) return;
        TotalQuestion.Text = (q_number + 1).ToString(CultureInfo.InvariantCulture) + "/" + Questions.Count.ToString(CultureInfo.InvariantCulture);
        questionnaireId = q.questionnaireId;
        _pictureLoad = null;
        if (q.image.Length == 0)
        {
            onlyText.SetActive(true);
            q_only_text.Text = q.question;
        }
        else if (q.question.Length == 0)
        {
            onlyImage.SetActive(true);
            LoadQuestionPicture(q.image, q_only_image);
        }
        else
        {
            bothImageAndText.SetActive(true);
            q_both_text.Text = q.question;
            LoadQuestionPicture(q.image, q_both_image);
        }
    }

    private void LoadQuestionPicture(string url, Image img)
    {
        // The last question's picture must not show while this one loads.
        img.Texture = questionPlaceholder;
        img.SourceRect = null;
        if (UIManager.instance is { } ui) _pictureLoad = StartRoutine(ui.LoadImg(url, img, QuestionPicType));
    }

    /// <summary>An option control (1 to 4, also keys 1 to 4): only the first answer to an open question counts.</summary>
    public void AnswerButtonCall(int i)
    {
        if (!OnAnsClick || i < 1 || i > 4) return;
        OnAnsClick = false;
        OnTimerStart = false;
        wrongAnswer = i - 1;
        IsCorrectAnswer(i - 1);
    }

    /// <summary>
    /// The skip control: for 100 diamonds the question counts as answered right. A question that no longer
    /// takes an answer, or has no right option, is not skipped and costs nothing; neither does a skip
    /// without 100 diamonds.
    /// </summary>
    public void SkipBtnCall()
    {
        if (!OnAnsClick || CurrentQuestion is not { answerkey: >= 1 and <= 4 } q) return;
        var data = DataManager.instance;
        if (data == null || data.user_detail.user_diamond_coin < SkipPrice) return;
        data.AddCoins(-SkipPrice, 0);
        OnAnsClick = false;
        OnTimerStart = false;
        wrongAnswer = q.answerkey - 1;
        IsCorrectAnswer(q.answerkey - 1);
    }

    /// <summary>
    /// Judges the answer at position <paramref name="i"/> (0 to 3, or 4 when the time ran out) and, in a
    /// match against a person, reports it to the opponent. A question whose digest names no option is
    /// judged wrong with no option marked right, so the run still moves on.
    /// </summary>
    public void IsCorrectAnswer(int i)
    {
        if (CurrentQuestion is not { } q) return;
        bool againstPerson = IsMultiplayer && !IsRobotActive;
        if (i >= 0 && i < 4 && string.Equals(checkAnswerStr[i], q.answer, StringComparison.Ordinal))
        {
            getAnswerCall(i, "true");
            if (againstPerson) Report("true");
            return;
        }
        int p = Array.FindIndex(checkAnswerStr, d => string.Equals(d, q.answer, StringComparison.Ordinal));
        getAnswerCall(p, "false");
        if (againstPerson) Report("false");
    }

    /// <summary>Sends the player's running total and result to the opponent; this question is answered on this side.</summary>
    private void Report(string answer)
    {
        playerNextQueationCall = "true";
        if (DataManager.instance is { } data) data.otherAnswer = answer;
        EchoTest.Inst?.PlayerCallForNextQuestion(Player1TotalScore, answer);
    }

    /// <summary>Applies a judged answer: the sound, the count, the points and the marks; then the marks blink.</summary>
    public void getAnswerCall(int correctAnswer, string answerMsg)
    {
        var sound = SoundManager.instance;
        MarkJudged();
        if (answerMsg == "true")
        {
            if (MusicOn) sound?.rightSound.Play();
            Player1TotalCorrectAnswer += 1;
            rightAnswer = wrongAnswer;
            optionImage[rightAnswer].Sprite = right_sprite;
            int points = (int)current_timer + 1;
            Player1TotalScore += points;
            ShowGain(points);
        }
        else
        {
            if (MusicOn) sound?.wrongSound.Play();
            rightAnswer = correctAnswer;
            if (IsOption(rightAnswer)) optionImage[rightAnswer].Sprite = right_sprite;
            if (wrongAnswer <= 3 && IsOption(wrongAnswer)) optionImage[wrongAnswer].Sprite = wrong_sprite;
        }
        StartRoutine(AnsHighLight(answerMsg));
    }

    /// <summary>Starts the move to the next question (when it is this side's turn) and blinks the marks five times in 3 seconds.</summary>
    public IEnumerator AnsHighLight(string answerMsg)
    {
        if (!IsMultiplayer || IsRobotActive)
        {
            StartRoutine(NewQuestionSet(answerMsg, NextQuestionDelay));
        }
        else if (otherNextQueationCall == "true")
        {
            otherNextQueationCall = "";
            StartRoutine(NewQuestionSet(answerMsg, NextQuestionDelay));
        }

        bool wrongShown = answerMsg != "true" && wrongAnswer <= 3 && IsOption(wrongAnswer);
        for (int n = 0; n < BlinkCount; n++)
        {
            if (IsOption(rightAnswer)) optionImage[rightAnswer].Sprite = right_sprite;
            if (wrongShown) optionImage[wrongAnswer].Sprite = wrong_sprite;
            yield return new WaitForSeconds(BlinkHalf);
            if (IsOption(rightAnswer)) optionImage[rightAnswer].Sprite = answer_sprite;
            if (wrongShown) optionImage[wrongAnswer].Sprite = answer_sprite;
            yield return new WaitForSeconds(BlinkHalf);
        }
    }

    private static bool IsOption(int i) => i >= 0 && i <= 3;

    /// <summary>"+N" rises from the player's score, which pops.</summary>
    private void ShowGain(int points)
    {
        Player1ScoreText.Node.Tweens().Play(ScorePop);
        if (gainText == null) return;
        gainText.Text = "+" + points.ToString(CultureInfo.InvariantCulture);
        gainText.Node.SetActive(true);
        gainText.Node.Tweens().Play(GainRise);
    }

    private static readonly TweenAnimation ScorePop = new TweenAnimation().Scale(1.35f, 1f, 0.35f, Ease.OutBack);

    private static readonly TweenAnimation GainRise = new TweenAnimation()
        .Fade(0, 1, 0.15f)
        .Move(new System.Numerics.Vector2(0, 16), new System.Numerics.Vector2(0, -24), 0.9f, Ease.OutCubic)
        .Fade(1, 0, 0.3f, Ease.InQuad, delay: 0.6f)
        .ThenDeactivate();

    /// <summary>Fades the question card and the options in as a new question is put up.</summary>
    private void FadeInQuestion()
    {
        if (questionCard != null) questionCard.Tweens().Play(QuestionIn);
        foreach (var option in optionImage) option.Node.Tweens().Play(QuestionIn);
    }

    private static readonly TweenAnimation QuestionIn = new TweenAnimation().Fade(0, 1, OpenDelay, Ease.OutQuad);
}
