using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Core;
using Trivium.Game.App;
using Trivium.Game.Match;

namespace Trivium.Game.Data;

/// <summary>The match side of the data holder: the handler of match server messages and its per-frame part.</summary>
public sealed partial class DataManager
{
    private ILogger? _matchLog;
    private GameLoop? _matchLoop;

    /// <summary>
    /// Handles one text message of the match server, read by <see cref="MatchMessages"/>. Called on the
    /// WebSocket receive thread: it touches no screen. A pairing ("PC") and an opponent's answer ("CWP")
    /// are handed to the main thread, where the search and the answer path run, so neither can interleave
    /// with them, and the play screen applies them; "RP" with err "1" sends the robot message again from
    /// here. Messages that cannot be read are dropped with one log line.
    /// </summary>
    public void DataGetToWebSocket(string str)
    {
        var log = MatchLog;
        switch (MatchMessages.Read(str, log))
        {
            case PlayerConnected pc:
                Post(() => ApplyPlayerConnected(pc.OtherUserId, pc.Other));
                return;
            case RobotReply rp:
                if (rp.SendAgain) EchoTest.Inst?.ReadyRobot();
                log.LogInformation("{Message}", rp.Text);
                return;
            case OpponentAnswer cwp:
                Post(() => ApplyOpponentAnswer(cwp.Points, cwp.Next));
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
        var play = MatchView;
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

    /// <summary>The opponent's answer, on the main thread, where the answer path runs too: the play screen applies it.</summary>
    internal void ApplyOpponentAnswer(int points, string next) => MatchView?.OpponentAnswered(points, next);

    private static IMatchView? MatchView => UIManager.instance?.View<IMatchView>();

    /// <summary>
    /// The match part of the per-frame update; at most one action a frame: the opponent's profile is
    /// requested (GUD), or the move to the next question starts after the opponent's answer.
    /// </summary>
    internal void MatchUpdate()
    {
        _matchLoop ??= Loop;
        // Held answers live in a built play screen; only a pending step of a match asks for the screen.
        var play = getOtherPlayerData || goForNextQuestion ? MatchView : UIManager.instance?.BuiltView<IMatchView>();
        play?.ApplyHeldAnswers();
        if (getOtherPlayerData)
        {
            getOtherPlayerData = false;
            // Owned by the play screen: leaving it drops the answer, so no countdown starts behind it.
            play?.RequestOpponentProfile(otherUserId);
            return;
        }
        if (goForNextQuestion)
        {
            goForNextQuestion = false;
            if (play != null) StartRoutine(play.NextQuestion(otherAnswer));
        }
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
