using Trivium.Engine.Core;
using Microsoft.Extensions.Logging;
using Trivium.Game.I18n;
using System.Collections;
using System.Globalization;
using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;
using Trivium.Game.Match;

namespace Trivium.Game.Play;

/// <summary>
/// The online side of the play screen: the opponent search with guests flickering on the opponent's
/// card, the arrival of a person, the robot opponent after 15 seconds and its answers.
/// </summary>
public sealed partial class PlayScreenPanel : IMatchView
{
    /// <summary>Search ticks before the robot is chosen (15 seconds at <see cref="SearchInterval"/>).</summary>
    public const int SearchTicks = 150;

    /// <summary>Seconds between two search ticks.</summary>
    public const double SearchInterval = 0.1;

    /// <summary>Built-in avatars the guests are drawn from.</summary>
    public const int GuestAvatars = 9;

    private bool _searchRunning;
    private bool _personPending;

    /// <summary>
    /// True from the online-match choice until a person is assigned or the robot is chosen, while the
    /// screen is shown: the only time a pairing from the match server is taken.
    /// </summary>
    public bool IsSearchRunning => _searchRunning && IsActiveAndEnabled && IsInvoking(nameof(SearchPlayerFunc));

    /// <summary>
    /// Whether the opponent's answer to the question of <paramref name="index"/> applies now: that
    /// question (or a later one) has opened here, so it is taking answers or this side has answered it.
    /// </summary>
    internal bool TakesOpponentAnswer(int index)
    {
        if (index < q_number) return true;
        if (index > q_number) return false;
        int relayed = EchoTest.Inst?.RelaysSent ?? 0;
        return OnAnsClick || relayed > q_number;
    }

    /// <summary>Opponent answers waiting for their question to open here.</summary>
    private readonly Queue<(int Points, string Next)> _heldAnswers = new();

    /// <summary>Opponent answers applied in this run: the next one belongs to the question of that index.</summary>
    private int _opponentAnswers;

    /// <summary>Forgets the opponent answers of an earlier run (a new search starts).</summary>
    private void ResetMatchRun()
    {
        _heldAnswers.Clear();
        _opponentAnswers = 0;
    }

    /// <summary>
    /// The opponent's answer, on the main thread, where the answer path runs too, so exactly one of the
    /// two starts the move to the next question. An answer to a question that has not opened on this
    /// side yet (the opponent's question opened first) waits until it opens: applied at once it would be
    /// wiped by the opening, or taken as the answer to the question before and move on twice.
    /// </summary>
    public void OpponentAnswered(int points, string next)
    {
        // Only a person in play relays answers: against the robot (or alone) a relay from the match
        // server is stale and must not replace the robot's points.
        if (!IsMultiplayer || IsRobotActive)
        {
            Log.LogInformation("An opponent's answer arrived with no person in play; it is dropped");
            return;
        }
        _heldAnswers.Enqueue((points, next));
        ApplyHeldAnswers();
    }

    public void ApplyHeldAnswers()
    {
        while (_heldAnswers.Count > 0 && TakesOpponentAnswer(_opponentAnswers))
        {
            var (points, next) = _heldAnswers.Dequeue();
            _opponentAnswers++;
            // Its running total (not an increment), a right answer counted, and the move when the
            // player has answered this question already.
            if (next == "true") Player2TotalCorrectAnswer += 1;
            Player2TotalScore = points;
            otherNextQueationCall = "true";
            if (playerNextQueationCall == "true" && DataManager.instance is { } data) data.goForNextQuestion = true;
        }
    }

    /// <summary>Asks for the profile of the opponent just assigned; started on this screen, so leaving it drops the answer.</summary>
    public void RequestOpponentProfile(string otherUserId)
    {
        if (ApiManager.instance is not { } api || !IsActiveAndEnabled) return;
        var form = new FormData();
        form.AddField("userId", otherUserId);
        form.AddField("quizId", quiz_id);
        StartRoutine(ProfileOrWhatIsKnown(api.DataSendToServer(ApiAction.GUD, "POST", form, true)));
    }

    /// <summary>How long the opponent's profile may take before the match goes on without it.</summary>
    public const float OpponentProfileWait = 5f;

    /// <summary>
    /// The opponent's profile request; when it brings no profile (the server refused it, the answer was
    /// not one, or none came within <see cref="OpponentProfileWait"/> seconds), the paired match still
    /// goes on, with what is known of the opponent: a plain name, the first avatar, level 1.
    /// </summary>
    private IEnumerator ProfileOrWhatIsKnown(IEnumerator send)
    {
        var request = StartRoutine(send);
        var until = Time.Now + OpponentProfileWait;
        yield return new Engine.Core.WaitUntil(() => request.IsDone || Time.Now >= until);
        if (!request.IsDone) StopRoutine(request);
        if (!_personPending || DataManager.instance is not { } data) yield break;
        Log.LogWarning("The opponent's profile did not arrive; the match goes on with what is known of the opponent");
        data.other_user_fullname = LanguageManager.instance?.langReader?.getString("match_opponent") is { Length: > 0 } name ? name : "?";
        data.other_user_emailId = "";
        data.other_user_pp = "";
        data.other_user_xp = 0;
        data.other_user_points = "0";
        SecondPlayerConneted();
    }

    public IEnumerator NextQuestion(string otherAnswer) => NewQuestionSet(otherAnswer, NextQuestionDelay);

    /// <summary>Seconds of the search so far, 0 to 15 (the ring around "VS").</summary>
    public float SearchProgress => Math.Clamp(Counter / (float)SearchTicks, 0f, 1f);

    /// <summary>The match server assigned a person: the search ends at its next tick and the profile is awaited.</summary>
    public void PersonAssigned()
    {
        _searchRunning = false;
        _personPending = true;
    }

    /// <summary>
    /// The online match was chosen: the search view with both cards shows and the search ticks every
    /// 0.1 seconds. The announce to the match server is bound to the same control
    /// (<see cref="EchoTest.SendMessagePress"/>).
    /// </summary>
    public void MultiPlayerPress()
    {
        var ui = UIManager.instance;
        var home = ui?.dashBoardPanel;
        if (firstPlayerLevel != null) ui?.XpToLevelConvert(firstPlayerLevel, home?.xpNumber ?? 0);
        modeTopPanel.SetActive(false);
        var sound = SoundManager.instance;
        sound?.ClickPress();
        if (sound != null && ui is { MusicOn: true }) sound.PlayBackground(sound.waitClip, 1f);

        IsMultiplayer = true;
        gameModePanel.SetActive(false);
        searchPlayerPanel.SetActive(true);
        player2Profile.SetActive(true);
        if (home != null)
        {
            CopyPicture(home.profileImage, firstPlayerPic);
            if (firstPlayerName != null) firstPlayerName.Text = home.shortPlayerName;
        }

        Counter = 0;
        ResetMatchRun();
        if (EchoTest.Inst is { } echo) echo.RelaysSent = 0;
        _searchRunning = true;
        _personPending = false;
        CancelInvoke(nameof(SearchPlayerFunc));
        InvokeRepeating(nameof(SearchPlayerFunc), SearchPlayerFunc, 0, SearchInterval);
    }

    /// <summary>
    /// One search tick: stops once a person has been assigned; otherwise shows a random guest, and on
    /// the tick after the 150th switches to the robot (the last guest shown becomes the robot).
    /// </summary>
    public void SearchPlayerFunc()
    {
        var data = DataManager.instance;
        if (data is { isOtherPlayerConneted: true })
        {
            CancelInvoke(nameof(SearchPlayerFunc));
            return;
        }
        if (Counter < SearchTicks)
        {
            ShowGuest(data);
            Counter += 1;
            return;
        }

        _searchRunning = false;
        EchoTest.Inst?.ReadyRobot();
        if (data != null)
        {
            data.getOtherPlayerData = false;
            data.isOtherPlayerConneted = false;
        }
        CopyPicture(secondPlayerPic, Player2Image);
        Player2Text.Text = secondPlayerName?.Text ?? "";
        IsRobotActive = true;
        CancelInvoke();
        StartRoutine(StartGameDelay(1));
    }

    private void ShowGuest(DataManager? data)
    {
        var avatars = data?.Avaters ?? AvatarSet.Empty;
        int count = Math.Min(GuestAvatars, avatars.Length);
        if (count > 0 && secondPlayerPic != null)
        {
            secondPlayerPic.Texture = avatars[random.Next(count)];
            secondPlayerPic.SourceRect = null;
            secondPlayerPic.Node.Scale = 1f;
        }
        if (secondPlayerName != null) secondPlayerName.Text = "Guest" + random.Next(9999).ToString(CultureInfo.InvariantCulture);
        int points = quizPoints > 0 ? random.Next(quizPoints) : 0;
        if (secondPlayerPoints != null) secondPlayerPoints.Text = points.ToString(CultureInfo.InvariantCulture) + " pts";
        int xp = data?.user_detail.user_xp ?? 0;
        if (secondPlayerLevel != null) secondPlayerLevel.Text = UIManager.LevelText(xp > 0 ? random.Next(xp) : 0);
    }

    /// <summary>
    /// The opponent's profile has arrived: the card shows the person's first name, picture, level and
    /// score on this quiz, and the countdown starts 3 seconds later. Only the profile of the person just
    /// assigned starts a match; any later answer changes nothing.
    /// </summary>
    public void SecondPlayerConneted()
    {
        if (!_personPending || !IsActiveAndEnabled) return;
        _personPending = false;
        var data = DataManager.instance;
        if (data == null) return;
        var full = data.other_user_fullname;
        int space = full.IndexOf(' ');
        var name = space < 0 ? full : full[..space];
        if (secondPlayerName != null) secondPlayerName.Text = name;
        if (secondPlayerPic != null) StartRoutine(Waits(data.other_user_pp, secondPlayerPic));
        if (secondPlayerLevel != null) secondPlayerLevel.Text = UIManager.LevelText(data.other_user_xp);
        if (secondPlayerPoints != null) secondPlayerPoints.Text = data.other_user_points + " pts";
        Player2Text.Text = name;
        _matchStart = StartRoutine(StartGameDelay(3));
    }

    private Routine? _matchStart;

    /// <summary>Whether the opponent search is on screen and may still be left: no robot chosen, no countdown begun.</summary>
    public bool CanLeaveSearch => IsMultiplayer && searchPlayerPanel.ActiveSelf && playerSearchPanel.ActiveSelf && !IsRobotActive && !CountDownPanel.ActiveSelf;

    /// <summary>
    /// The back control of the mode choice: during the opponent search it ends the search and shows the
    /// mode choice of this quiz again; otherwise it leads home (<see cref="BackBtnPress"/>).
    /// </summary>
    public void ModeBackPress()
    {
        if (!CanLeaveSearch)
        {
            BackBtnPress();
            return;
        }
        SoundManager.instance?.ClickPress();
        LeaveSearch();
    }

    /// <summary>
    /// Ends the opponent search: the match server is told this player no longer waits (the robot message
    /// takes a waiting player out of the queue, or out of a pairing just made), the search ticks and a
    /// pending match start stop, and the mode choice shows again.
    /// </summary>
    public void LeaveSearch()
    {
        CancelInvoke(nameof(SearchPlayerFunc));
        StopRoutine(_matchStart);
        _matchStart = null;
        _searchRunning = false;
        _personPending = false;
        EchoTest.Inst?.ReadyRobot();
        if (DataManager.instance is { } data)
        {
            data.isOtherPlayerConneted = false;
            data.getOtherPlayerData = false;
        }
        IsMultiplayer = false;
        searchPlayerPanel.SetActive(false);
        modeTopPanel.SetActive(true);
        gameModePanel.SetActive(true);
        var sound = SoundManager.instance;
        if (sound != null && UIManager.instance is { MusicOn: true }) sound.PlayBackground(sound.bgClip, 0.2f);
    }

    /// <summary>Starts the countdown at once (a match whose opponent is shown but not yet started).</summary>
    public void StartGamePress() => StartRoutine(StartGameDelay(0));

    /// <summary>
    /// Puts a player's picture into <paramref name="img"/>: a built-in avatar for an empty value or one
    /// digit, otherwise the picture at that address ("OtherProfilePic"); then copies the picture and its
    /// scale from the opponent's card to the opponent's badge.
    /// </summary>
    public IEnumerator Waits(string path, Image img)
    {
        var avatar = UserDetail.AvatarIndex(path);
        var avatars = DataManager.instance?.Avaters ?? AvatarSet.Empty;
        if (avatar is { } index)
        {
            if (index < avatars.Length)
            {
                img.Texture = avatars[index];
                img.SourceRect = null;
                img.Node.Scale = 1f;
            }
        }
        else if (UIManager.instance is { } ui)
        {
            yield return ui.LoadImg(path, img, UIManager.OtherProfilePicType);
        }
        CopyPicture(secondPlayerPic, Player2Image);
    }

    private static void CopyPicture(Image? from, Image? to)
    {
        if (from == null || to == null) return;
        to.Texture = from.Texture;
        to.SourceRect = from.SourceRect;
        to.Node.Scale = from.Node.Scale;
    }
}
