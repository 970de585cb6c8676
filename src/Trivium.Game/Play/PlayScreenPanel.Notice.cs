using Trivium.Engine.Core;
using Trivium.Engine.Widgets;
using Trivium.Game.I18n;

namespace Trivium.Game.Play;

/// <summary>
/// The line over the timer row that says what an answered question is waiting for: the time ran out,
/// or the opponent has not answered yet. Hidden while the question is open and between questions.
/// </summary>
public sealed partial class PlayScreenPanel
{
    public const string TimesUpKey = "play_times_up";
    public const string OpponentThinkingKey = "play_waiting_opponent";
    public const string PracticeKey = "play_practice_note";

    /// <summary>The pill over the timer row and its text (set by the layout; optional).</summary>
    public Node? noticePanel;
    public Label? noticeText;

    /// <summary>Under the countdown of a game played alone: it is practice and pays nothing (set by the layout; optional).</summary>
    public Node? practiceNote;

    /// <summary>The skip control; drawn in its disabled look while the player holds fewer diamonds than a skip costs.</summary>
    public Node? skipButton;

    /// <summary>Alpha of a control that cannot be used now.</summary>
    public const float DisabledAlpha = 0.4f;

    /// <summary>This run was played against the robot (it stays true after the run has ended, for the result screen).</summary>
    public bool PlayedRobot { get; set; }

    private bool _judged, _timedOut;
    private float _judgedAt;
    private string _notice = "";

    /// <summary>The key of the text the notice shows now, or the empty text when it is hidden.</summary>
    public string NoticeKey
    {
        get
        {
            if (_cancelled || !_judged || OnAnsClick) return "";
            if (_timedOut && SessionTime - _judgedAt < NextQuestionDelay) return TimesUpKey;
            return OpponentThinking ? OpponentThinkingKey : "";
        }
    }

    /// <summary>
    /// The player has answered the question on screen and the opponent has not: a right robot yet to
    /// score, or a person whose answer to this question has not arrived.
    /// </summary>
    public bool OpponentThinking
    {
        get
        {
            if (!IsMultiplayer || !_judged) return false;
            if (IsRobotActive) return IsRobotRightAns && IsRobotGetPoint;
            return playerNextQueationCall == "true" && _opponentAnswers <= q_number;
        }
    }

    /// <summary>An answer, a skip or the time running out was judged on the question on screen.</summary>
    private void MarkJudged()
    {
        _judged = true;
        _timedOut = wrongAnswer == 4;
        _judgedAt = SessionTime;
    }

    /// <summary>A new question is put up: nothing judged on it yet.</summary>
    private void ClearJudged()
    {
        _judged = false;
        _timedOut = false;
    }

    private void TrackRobot()
    {
        if (IsRobotActive) PlayedRobot = true;
    }

    private void RefreshSkip()
    {
        if (skipButton == null) return;
        int diamonds = Data.DataManager.instance?.user_detail.user_diamond_coin ?? 0;
        float alpha = diamonds >= SkipPrice ? 1f : DisabledAlpha;
        if (skipButton.Alpha != alpha) skipButton.Alpha = alpha;
    }

    private void RefreshNotice()
    {
        RefreshSkip();
        TrackRobot();
        string key = NoticeKey;
        if (key == _notice) return;
        _notice = key;
        if (noticePanel == null) return;
        noticePanel.SetActive(key.Length > 0);
        if (key.Length == 0 || noticeText == null) return;
        noticeText.Text = LanguageManager.instance?.langReader?.getString(key) ?? "";
    }
}
