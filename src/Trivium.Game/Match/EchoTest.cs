using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Json;
using Trivium.Engine.Net;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Match;

/// <summary>
/// The match client: one WebSocket wrapper for the configured match server, reopened each time the home
/// screen is shown. It sends the announce, robot and relay messages (binary frames of UTF-8 JSON) and
/// hands every text message it receives to <see cref="DataManager.DataGetToWebSocket"/> on the
/// receive thread.
/// </summary>
public sealed class EchoTest : Behaviour
{
    /// <summary>The one instance. Set as soon as the object exists, so the first home screen can connect.</summary>
    public static EchoTest? Inst => GameContext.Instance<EchoTest>();

    /// <summary>The connection wrapper for the configured match server.</summary>
    public WebSocketClient w = null!;

    private ILogger _log = null!;
    private Routine? _connecting;

    protected override void Awake()
    {
        _log = Log;
        var config = Loop.Services.Find<Config>() ?? new Config();
        w = new WebSocketClient(config.MatchUrl, Loop.LoggerFactory.CreateLogger<WebSocketClient>(), Loop.Services.Find<WebSocketClientOptions>());
        w.OnMessage = text => DataManager.instance?.DataGetToWebSocket(text);
        Loop.Context.Register(this);
    }

    protected override void OnDestroy()
    {
        w.OnMessage = null;
        w.Dispose();
        Loop.Context.Unregister(this);
    }

    /// <summary>
    /// The connection sequence: opens a new connection in place of the previous one, with the stored
    /// access token in the upgrade's Authorization header, and waits until it is open or has failed and
    /// until the first message of the wrapper has arrived (at once after the first ever). The routine
    /// does not keep the connection alive; the wrapper does.
    /// </summary>
    public IEnumerator ConnectionStart()
    {
        var token = DataManager.instance?.user_detail.user_token ?? "";
        w.SetRequestHeader("Authorization", token.Length > 0 ? token : null);
        yield return w.Connect();
        yield return new WaitUntil(() => w.LastReceived.Length > 0);
    }

    /// <summary>
    /// Starts <see cref="ConnectionStart"/> on this object, which stays active for the whole game; a
    /// sequence still waiting from an earlier start is ended first, as its connection has been replaced.
    /// </summary>
    public Routine StartConnection()
    {
        StopRoutine(_connecting);
        return _connecting = StartRoutine(ConnectionStart());
    }

    /// <summary>Sends the announce (bound to the online-match control beside <c>MultiPlayerPress</c>).</summary>
    public void SendMessagePress() => StartRoutine(SendMsg());

    /// <summary>
    /// Sends the announce, then watches the wrapper's error text every frame: once a failure is recorded
    /// (at once, when one was recorded earlier) it is logged and the watch ends.
    /// </summary>
    public IEnumerator SendMsg()
    {
        var play = UIManager.instance?.playScreenPanel;
        w.Send(Announce(DataManager.instance?.user_detail.userID ?? "", play?.category_id ?? "", play?.quiz_id ?? ""));
        while (true)
        {
            var error = w.Error;
            if (error.Length > 0)
            {
                _log.LogInformation("Error: {Error}", error);
                _log.LogError("Error: {Error}", error);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Tells the match server this player plays the robot. Safe from any thread.</summary>
    public void ReadyRobot() => w.Send(Robot);

    /// <summary>Answers relayed to the opponent in this run (one per question); the search resets it.</summary>
    public int RelaysSent { get; set; }

    /// <summary>Relays the player's running total and the result of the last answer to the opponent.</summary>
    public void PlayerCallForNextQuestion(int points, string answer)
    {
        RelaysSent++;
        w.Send(Relay(DataManager.instance?.otherUserSocketId ?? "", points, answer));
    }

    /// <summary>Closes the current connection; harmless when none is open.</summary>
    public void ConnectionClose() => w.Close();

    /// <summary>The announce message: player, category and quiz.</summary>
    public static string Announce(string userId, string categoryId, string quizId) =>
        JsonObjectWriter.Write(("command", "pending"), ("userId", userId), ("categoryId", categoryId), ("quizId", quizId));

    /// <summary>The robot message.</summary>
    public static readonly string Robot = JsonObjectWriter.Write(("command", "robot"));

    /// <summary>The relay message to the opponent's connection.</summary>
    public static string Relay(string target, int points, string answer) =>
        JsonObjectWriter.Write(("command", "msg"), ("target", target), ("msg", ""),
            ("points", points.ToString(CultureInfo.InvariantCulture)), ("next", answer));
}
