using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Core;
using Trivium.Engine.Json;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Match;
using Trivium.Game.Play;

namespace Trivium.Game.Data;

/// <summary>The match side of the data holder: the handler of match server messages and its per-frame part.</summary>
public sealed partial class DataManager
{
    private ILogger? _matchLog;
    private GameLoop? _matchLoop;

    /// <summary>
    /// Handles one text message of the match server. Called on the WebSocket receive thread: it touches
    /// no screen. A pairing ("PC") and an opponent's answer ("CWP") are handed to the main thread, where
    /// the search and the answer path run, so neither can interleave with them; "RP" with err "1" sends
    /// the robot message again from here. Messages that cannot be read are dropped with one log line.
    /// </summary>
    public void DataGetToWebSocket(string str)
    {
        var log = MatchLog;
        var outer = JsonValue.Parse(str);
        if (outer is not { IsObject: true })
        {
            log.LogWarning("Match message dropped: not a JSON object");
            return;
        }
        var inner = JsonValue.Parse(outer["msg"].Text);
        if (inner is not { IsObject: true })
        {
            log.LogWarning("Match message dropped: no inner msg object");
            return;
        }
        if (inner.Has("socketId")) return;

        var code = inner["EN"].Text;
        var err = inner["err"].Text;
        switch (code)
        {
            case "PC":
            {
                if (!ReadData(inner, code, log, out var data)) return;
                var id = data["otherUserId"].Text;
                var other = data["other"].Text;
                Post(() => ApplyPlayerConnected(id, other));
                return;
            }
            case "RP":
                if (err == "1") EchoTest.Inst?.ReadyRobot();
                log.LogInformation("{Message}", inner["msg"].Text);
                return;
            case "CWP":
            {
                if (!ReadData(inner, code, log, out var data)) return;
                if (!data["points"].TryInt(out var points))
                {
                    log.LogWarning("Match message CWP dropped: points is not a whole number");
                    return;
                }
                var next = data["next"].Text;
                Post(() => ApplyOpponentAnswer(points, next));
                return;
            }
            default:
                // "WFP", "CC" and any other code change nothing.
                return;
        }
    }

    /// <summary>
    /// A pairing, on the main thread: taken only while the play screen's search still runs. One that
    /// comes after the robot was chosen or the run began would fetch a person and start a second
    /// countdown, so it is ignored.
    /// </summary>
    internal void ApplyPlayerConnected(string id, string other)
    {
        var play = UIManager.instance?.playScreenPanel;
        if (play == null || !play.IsSearchRunning)
        {
            MatchLog.LogInformation("Match pairing ignored: no opponent search is running");
            return;
        }
        otherUserId = id;
        otherUserSocketId = other;
        isOtherPlayerConneted = true;
        getOtherPlayerData = true;
        play.PersonAssigned();
    }

    /// <summary>
    /// The opponent's answer, on the main thread, where the answer path runs too, so exactly one of the
    /// two starts the move to the next question. An answer to a question that has not opened on this
    /// side yet (the opponent's question opened first) waits until it opens: applied at once it would be
    /// wiped by the opening, or taken as the answer to the question before and move on twice.
    /// </summary>
    internal void ApplyOpponentAnswer(int points, string next)
    {
        _heldAnswers.Enqueue((points, next));
        ApplyHeldAnswers();
    }

    /// <summary>Forgets the opponent answers of an earlier run (a new search starts).</summary>
    internal void ResetMatchRun()
    {
        _heldAnswers.Clear();
        _opponentAnswers = 0;
    }

    private readonly Queue<(int Points, string Next)> _heldAnswers = new();

    /// <summary>Opponent answers applied in this run: the next one belongs to the question of that index.</summary>
    private int _opponentAnswers;

    private void ApplyHeldAnswers()
    {
        var play = UIManager.instance?.playScreenPanel;
        if (play == null) return;
        while (_heldAnswers.Count > 0 && play.TakesOpponentAnswer(_opponentAnswers))
        {
            var (points, next) = _heldAnswers.Dequeue();
            _opponentAnswers++;
            // Its running total (not an increment), a right answer counted, and the move when the
            // player has answered this question already.
            if (next == "true") play.Player2TotalCorrectAnswer += 1;
            play.Player2TotalScore = points;
            play.otherNextQueationCall = "true";
            if (play.playerNextQueationCall == "true") goForNextQuestion = true;
        }
    }

    /// <summary>
    /// The match part of the per-frame update; at most one action a frame: the opponent's profile is
    /// requested (GUD), or the move to the next question starts after the opponent's answer.
    /// </summary>
    internal void MatchUpdate()
    {
        _matchLoop ??= Loop;
        if (_heldAnswers.Count > 0) ApplyHeldAnswers();
        var play = UIManager.instance?.playScreenPanel;
        if (getOtherPlayerData)
        {
            getOtherPlayerData = false;
            // Owned by the play screen: leaving it drops the answer, so no countdown starts behind it.
            if (ApiManager.instance is not { } api || play is not { IsActiveAndEnabled: true }) return;
            var form = new FormData();
            form.AddField("userId", otherUserId);
            form.AddField("quizId", play.quiz_id);
            play.StartRoutine(api.DataSendToServer(ApiAction.GUD, "POST", form, true));
            return;
        }
        if (goForNextQuestion)
        {
            goForNextQuestion = false;
            if (play != null) StartRoutine(play.NewQuestionSet(otherAnswer, PlayScreenPanel.NextQuestionDelay));
        }
    }

    private static bool ReadData(JsonValue inner, string code, ILogger log, out JsonValue data)
    {
        var parsed = JsonValue.Parse(inner["data"].Text);
        if (parsed is not { IsObject: true })
        {
            log.LogWarning("Match message {Code} dropped: data is not an object", code);
            data = JsonValue.Undefined;
            return false;
        }
        data = parsed;
        return true;
    }

    /// <summary>Runs work on the loop's thread at the start of the next frame.</summary>
    private void Post(Action work)
    {
        var loop = _matchLoop ??= Node?.Loop;
        loop?.MainThread.Post(work);
    }

    /// <summary>A logger that may be used from the receive thread (the loop's own cache may not).</summary>
    private ILogger MatchLog => _matchLog ??= Node?.Loop?.LoggerFactory.CreateLogger<DataManager>() ?? (ILogger)NullLogger.Instance;
}
