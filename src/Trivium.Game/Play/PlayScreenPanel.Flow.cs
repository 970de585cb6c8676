using System.Collections;
using System.Globalization;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Storage;
using Trivium.Engine.Tweens;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Play;

/// <summary>
/// The run of one quiz: the mode choice, the countdown, the opening of each question, the per-frame
/// timer, the move from one question to the next, and the ways a run ends.
/// </summary>
public sealed partial class PlayScreenPanel
{
    /// <summary>Seconds a question may stay unfinished before the run is cancelled, at the least.</summary>
    public const float GuardSeconds = 12f;

    /// <summary>Seconds the guard allows beyond the question's own time.</summary>
    public const float GuardSlack = 2f;

    /// <summary>The timer bar is full at this many seconds left and drains to empty at 0.</summary>
    public const float TimerBarSeconds = 10f;

    /// <summary>Seconds from the cancelled-run notice to the result screen.</summary>
    public const float GameOverDelay = 4f;

    /// <summary>Seconds between the countdown's steps.</summary>
    public const float CountdownStep = 0.5f;

    /// <summary>Seconds between the end of the countdown (or the picture's arrival) and the question opening.</summary>
    public const float OpenDelay = 0.2f;

    /// <summary>Seconds between an answer and the next question.</summary>
    public const float NextQuestionDelay = 3f;

    public Node playerDisconnecetdPanel = null!;
    public Node player1Profile = null!;
    public Node player2Profile = null!;
    public Image Player1Image = null!;
    public Label Player1Text = null!;
    public Label Player1ScoreText = null!;
    public int Player1TotalScore;
    public int Player1TotalCorrectAnswer;
    public Image Player2Image = null!;
    public Label Player2Text = null!;
    public Label Player2ScoreText = null!;

    public int Player2TotalScore;
    public int Player2TotalCorrectAnswer;

    public Node CountDownPanel = null!;
    public Label ShowText = null!;
    public Label ShowSecondsText = null!;
    public Node playerSearchPanel = null!;
    public Node modeTopPanel = null!;
    public Node gameModePanel = null!;
    public Node searchPlayerPanel = null!;
    public bool IsMultiplayer;
    public Image? firstPlayerPic;
    public Image? secondPlayerPic;
    public Label? firstPlayerName;
    public Label? secondPlayerName;
    public Label? firstPlayerLevel;
    public Label? secondPlayerLevel;
    public Label? secondPlayerPoints;
    public string questionnaireId = "";
    public int q_number;
    public Label TotalQuestion = null!;
    public float current_timer;
    public Label timerText = null!;
    public Image ScoreFillImage = null!;
    public bool OnAnsClick = true;
    public bool OnTimerStart = true;
    public bool IsRobotActive;
    public bool IsRobotAns;
    public bool IsRobotGetPoint;
    public bool IsRobotRightAns;
    public int getPoint;
    public int rightAnswer;
    public int wrongAnswer;
    public string playerNextQueationCall = "";
    public string otherNextQueationCall = "";
    public float SessionTime;
    public int Counter;

    /// <summary>Shown instead of the mode choice when the quiz came without questions; it offers the way home.</summary>
    public Node? noQuestionsPanel;

    /// <summary>The quiz name during play (a copy of <see cref="quizNameText"/>, which sits on the mode choice).</summary>
    public Label? playQuizName;

    /// <summary>Colours of the timer bar: plenty of time, running low, nearly out.</summary>
    public Color timerColor = Color.Hex("#35D0F0");
    public Color timerLowColor = Color.Hex("#FFC53D");
    public Color timerEndColor = Color.Hex("#FF5466");

    private Routine? _pictureLoad;
    private bool _cancelled;
    private int _shownSeconds = int.MinValue;
    private Preferences? _prefs;

    /// <summary>The questions of the quiz being played (the data manager's list).</summary>
    public List<DataManager.GetQuestionnaireClass> Questions => DataManager.instance?.get_questionnaire_list ?? _noQuestions;

    private static readonly List<DataManager.GetQuestionnaireClass> _noQuestions = new();

    /// <summary>Seconds the 12-second guard waits: at least 12, and always 2 more than the question's own time.</summary>
    public float GuardTime => MathF.Max(GuardSeconds, max_timer + GuardSlack);

    /// <summary>Whether the question's picture download has ended (arrived or failed), or there is none.</summary>
    public bool PictureSettled => _pictureLoad == null || _pictureLoad.IsDone;

    protected override void Awake()
    {
        _prefs = Loop.Services.Find<Preferences>();
        var digests = (Loop.Services.Find<Config>() ?? new Config()).AnswerDigests;
        for (int i = 0; i < checkAnswerStr.Length && i < digests.Count; i++) checkAnswerStr[i] = digests[i];
    }

    protected override void OnEnable()
    {
        _showing++;
        SessionTime = 0;
        _cancelled = false;
        playerSearchPanel.SetActive(true);
        modeTopPanel.SetActive(true);
        gameModePanel.SetActive(true);
        searchPlayerPanel.SetActive(false);
        CountDownPanel.SetActive(false);
        playerDisconnecetdPanel.SetActive(false);

        q_number = 0;
        Player1TotalScore = Player2TotalScore = 0;
        Player1TotalCorrectAnswer = Player2TotalCorrectAnswer = 0;
        rightAnswer = wrongAnswer = 0;
        ClearJudged();
        PlayedRobot = false;
        IsRobotGetPoint = IsRobotRightAns = OnAnsClick = OnTimerStart = IsRobotActive = IsRobotAns = false;

        if (UIManager.instance?.dashBoardPanel is { } home)
        {
            if (home.profileImage is { } picture)
            {
                Player1Image.Texture = picture.Texture;
                Player1Image.SourceRect = picture.SourceRect;
                Player1Image.Node.Scale = picture.Node.Scale;
            }
            Player1Text.Text = home.shortPlayerName;
        }
        if (playQuizName != null) playQuizName.Text = quizNameText?.Text ?? "";
        current_timer = max_timer;
        RefreshTimer();
        RefreshScores();

        bool empty = Questions.Count == 0;
        noQuestionsPanel?.SetActive(empty);
        if (empty)
        {
            // Nothing to play: no mode choice, no question; the notice leads home.
            playerSearchPanel.SetActive(false);
            return;
        }
        DisableAllType();
        OptionFill();
        CheckTypeOfQuestion();
    }

    protected override void OnDisable()
    {
        // A hidden screen runs nothing: no guard, no game over, no search tick fires behind another screen.
        CancelInvoke();
        _pictureLoad = null;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        SessionTime += dt;
        if (OnTimerStart || IsRobotGetPoint) current_timer -= dt;
        if (current_timer < 0 && OnTimerStart && OnAnsClick)
        {
            OnTimerStart = false;
            OnAnsClick = false;
            wrongAnswer = 4;
            IsCorrectAnswer(4);
        }
        RefreshTimer();
        RefreshScores();
        if (IsRobotActive) RobotStep();
        RefreshNotice();
        if (OnAnsClick) AnswerKeys();
    }

    /// <summary>Keys 1 to 4 (top row or keypad) choose an option while this screen is the one on top.</summary>
    private void AnswerKeys()
    {
        for (int i = 1; i <= 4; i++)
        {
            if (!Input.WasPressed(Key.D0 + i) && !Input.WasPressed(Key.Keypad0 + i)) continue;
            if (Loop.Events.TopScope() != Node) return;
            AnswerButtonCall(i);
            return;
        }
    }

    /// <summary>The timer bar and the seconds label for <see cref="current_timer"/>.</summary>
    private void RefreshTimer()
    {
        float fill = current_timer / TimerBarSeconds;
        ScoreFillImage.FillAmount = fill;
        var colour = TimerColor(current_timer);
        ScoreFillImage.Color = colour;
        // The seconds turn with the bar once time runs short.
        timerText.Color = current_timer >= 5f ? Color.White : colour;
        int seconds = (int)(current_timer + 0.8f);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            timerText.Text = seconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The bar's colour: cyan with time to spare, turning gold from 5 seconds and red from 3.</summary>
    public Color TimerColor(float secondsLeft)
    {
        if (secondsLeft >= 5f) return timerColor;
        if (secondsLeft >= 4f) return Mix(timerColor, timerLowColor, 5f - secondsLeft);
        if (secondsLeft >= 3f) return timerLowColor;
        if (secondsLeft >= 2f) return Mix(timerLowColor, timerEndColor, 3f - secondsLeft);
        return timerEndColor;
    }

    private static Color Mix(Color a, Color b, float k)
    {
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new Color(L(a.R, b.R, k), L(a.G, b.G, k), L(a.B, b.B, k), L(a.A, b.A, k));
    }

    private int _shownScore1 = int.MinValue, _shownScore2 = int.MinValue;

    private void RefreshScores()
    {
        int s1 = Player1TotalScore, s2 = Player2TotalScore;
        if (s1 != _shownScore1)
        {
            _shownScore1 = s1;
            Player1ScoreText.Text = s1.ToString(CultureInfo.InvariantCulture) + " Pts";
        }
        if (s2 != _shownScore2)
        {
            _shownScore2 = s2;
            Player2ScoreText.Text = s2.ToString(CultureInfo.InvariantCulture) + " Pts";
        }
    }

    // ---- mode choice -----------------------------------------------------------------------------

    /// <summary>The play-alone control: the countdown starts at once.</summary>
    public void SinglePlayerPress()
    {
        SoundManager.instance?.ClickPress();
        IsMultiplayer = false;
        StartRoutine(StartGameDelay(0));
        gameModePanel.SetActive(false);
        player2Profile.SetActive(false);
    }

    /// <summary>Waits <paramref name="time"/> seconds, hides the mode choice and runs the countdown.</summary>
    public IEnumerator StartGameDelay(float time)
    {
        if (time > 0) yield return new WaitForSeconds(time);
        if (DataManager.instance is { } data) data.isOtherPlayerConneted = false;
        playerSearchPanel.SetActive(false);
        CountDownPanel.SetActive(true);
        practiceNote?.SetActive(!IsMultiplayer);
        bool english = (_prefs?.GetInt("SetLanguage", 0) ?? 0) != 0;
        StartRoutine(english
            ? StartQuiz("Fetching", "Loading", "Opening")
            : StartQuiz("Procurando", "Abrindo", "Perguntas"));
    }

    /// <summary>
    /// The countdown: three words with one, two and three dots, the digits 5 to 1 a second apart ("1" for
    /// half a second), 4.5 seconds in all; then the first question opens.
    /// </summary>
    public IEnumerator StartQuiz(string s1, string s2, string s3)
    {
        if (MusicOn) PlayBackground(SoundManager.instance?.countClip);
        ShowText.Text = s1 + " .";
        Digit("5");
        yield return new WaitForSeconds(CountdownStep);
        ShowText.Text = s1 + " . .";
        yield return new WaitForSeconds(CountdownStep);
        ShowText.Text = s1 + " . . .";
        Digit("4");
        yield return new WaitForSeconds(CountdownStep);
        ShowText.Text = s2 + " .";
        yield return new WaitForSeconds(CountdownStep);
        ShowText.Text = s2 + " . .";
        Digit("3");
        yield return new WaitForSeconds(CountdownStep);
        ShowText.Text = s2 + " . . .";
        yield return new WaitForSeconds(CountdownStep);
        ShowText.Text = s3 + " .";
        Digit("2");
        yield return new WaitForSeconds(CountdownStep);
        ShowText.Text = s3 + " . .";
        yield return new WaitForSeconds(CountdownStep);
        ShowText.Text = s3 + " . . .";
        Digit("1");
        yield return new WaitForSeconds(CountdownStep);
        CountDownPanel.SetActive(false);
        StartRoutine(waitBoolStart());
        if (MusicOn) PlayBackground(SoundManager.instance?.quizStartClip);
    }

    /// <summary>Shows a countdown digit; it pops in from 1.4 times its size.</summary>
    private void Digit(string digit)
    {
        ShowSecondsText.Text = digit;
        ShowSecondsText.Node.Tweens().Play(DigitPop);
    }

    private static readonly TweenAnimation DigitPop = new TweenAnimation()
        .Scale(1.4f, 1f, 0.35f, Ease.OutBack)
        .Fade(0.2f, 1f, 0.2f, Ease.OutQuad);

    /// <summary>
    /// Opens the question on screen once the busy indicator is hidden and its own picture download has
    /// ended, 0.2 seconds later: answers are accepted, the timer runs and the guard is armed.
    /// </summary>
    public IEnumerator waitBoolStart()
    {
        var busy = UIManager.instance?.preLoader;
        bool Ready() => (busy == null || !busy.ActiveSelf) && PictureSettled;
        if (!Ready()) yield return new WaitUntil(Ready);
        yield return new WaitForSeconds(OpenDelay);
        OnAnsClick = true;
        OnTimerStart = true;
        FocusFirstOption();
        playerNextQueationCall = "";
        otherNextQueationCall = "";
        if (IsRobotActive)
        {
            IsRobotAns = true;
            IsRobotGetPoint = true;
        }
        Invoke(nameof(GameCancle), GameCancle, GuardTime);
    }

    /// <summary>
    /// The first option takes the keyboard focus as the question opens, so a keyboard player answers
    /// with the arrows and Enter without a Tab first; its ring shows only while the keyboard is in use.
    /// Nothing moves while a popup or another layer (the mode choice, the search) is over the question.
    /// </summary>
    private void FocusFirstOption()
    {
        if (optionImage[0]?.Node.Get<Button>() is not { CanFocus: true } first) return;
        if (Loop.Events.TopScope() != Node) return;
        Loop.Events.FocusAsOpened(first);
    }

    // ---- moving on and ending --------------------------------------------------------------------

    /// <summary>
    /// Moves to the next question after <paramref name="time"/> seconds (after a right robot has scored),
    /// or to the result screen after the last one. <paramref name="answerMsg"/> is not used.
    /// </summary>
    public IEnumerator NewQuestionSet(string answerMsg, float time)
    {
        // The move may be owned by DataManager (an opponent's answer), which outlives this screen's
        // showing: a move started for one showing of the screen never acts in a later one.
        int showing = _showing;
        CancelInvoke(nameof(GameCancle));
        yield return new WaitForSeconds(time);
        if (IsRobotRightAns) yield return new WaitWhile(() => IsRobotGetPoint && showing == _showing);
        // A run cancelled or left meanwhile moves nowhere.
        if (_cancelled || !IsShown || showing != _showing) yield break;
        q_number += 1;
        if (q_number >= Questions.Count)
        {
            if (MusicOn) PlayBackground(SoundManager.instance?.quizStartClip);
            IsRobotGetPoint = IsRobotActive = IsRobotAns = IsRobotRightAns = false;
            ShowResult();
            yield break;
        }
        current_timer = max_timer;
        ClearJudged();
        DisableAllType();
        OptionFill();
        CheckTypeOfQuestion();
        FadeInQuestion();
        StartRoutine(waitBoolStart());
    }

    private int _showing;

    /// <summary>The guard fired: the question stayed unfinished too long. The notice shows, and the run ends 4 seconds later.</summary>
    public void GameCancle()
    {
        _cancelled = true;
        // The run is over: no answer counts any more.
        OnAnsClick = false;
        OnTimerStart = false;
        playerDisconnecetdPanel.SetActive(true);
        Invoke(nameof(GameOver), GameOver, GameOverDelay);
    }

    /// <summary>Ends a cancelled run on the points reached so far.</summary>
    public void GameOver()
    {
        playerDisconnecetdPanel.SetActive(false);
        IsRobotActive = IsRobotAns = IsRobotGetPoint = IsRobotRightAns = false;
        ShowResult();
    }

    private void ShowResult()
    {
        HideView();
        UIManager.instance?.winningScreen.ShowView();
    }

    /// <summary>The quiz's leaderboard over this screen, which stays active underneath.</summary>
    public void RankingBtnPress()
    {
        SoundManager.instance?.ClickPress();
        UIManager.instance?.leaderboardPanel.QuizLeaderBoardPress(category_id, quiz_id, quizNameText?.Text ?? "");
    }

    /// <summary>The way home from the no-questions notice.</summary>
    public void NoQuestionsHomePress() => BackBtnPress();

    private static bool MusicOn => UIManager.instance is { MusicOn: true };

    private static void PlayBackground(Engine.Audio.IAudioClip? clip) => SoundManager.instance?.PlayBackground(clip, 0.2f);
}
