using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Hosting;
using Trivium.Engine.Net;
using Trivium.Engine.Platform;
using Trivium.Engine.Storage;
using Trivium.Game.App;
using Trivium.Game.Data;
using Trivium.Game.Match;
using Trivium.Game.Play;

namespace Trivium.Game.Tests.Match;

/// <summary>
/// The real game scene in the headless host, signed in as a given player, with the API and match
/// addresses pointed at test servers. The home screen shows from the first frame, so the match
/// connection opens at once.
/// </summary>
public sealed class MatchGame : IDisposable
{
    public const string DefaultToken = "tok-ana";

    /// <param name="apiUrl">The API server to post to over HTTP; without one the posts go to <see cref="Server"/> in memory.</param>
    public MatchGame(string matchUrl, string? apiUrl = null, string userId = "7",
        string token = DefaultToken, string fullName = "Ana Lima", int xp = 460, Action<Preferences>? seed = null, Tests.Api.FakeApi? server = null)
    {
        Server = server ?? Tests.Api.FakeApi.Unreachable();
        var builder = new GameBuilder()
            // Without a server of their own these matches need no API at all: the notice of a server out
            // of reach (tested with the transport) would only stand in the way of the match's own alerts.
            .Configure(c => server == null && apiUrl == null ? c with { UnreachableNoticeSeconds = null } : c)
            .StoredSignIn(userId, token, fullName, xp)
            .Seed(seed)
            .Match(matchUrl)
            .Service(new WebSocketClientOptions { CloseTimeout = TimeSpan.FromMilliseconds(500), ConnectTimeout = TimeSpan.FromSeconds(3) });
        Game = (apiUrl == null ? builder.Api(Server) : builder.ApiUrl(apiUrl)).Build();
        _ = Game.Scene;
    }

    /// <summary>The game; reaching it through any member makes it the current game of the calling test.</summary>
    public TestGame Game { get; }

    /// <summary>
    /// The in-memory API the game posts to when no API server address is given: the one passed in, else
    /// one that drops every post, as an unreachable server.
    /// </summary>
    public Tests.Api.FakeApi Server { get; }

    public string DataDir => Game.DataDir;
    public LogCapture Log => Game.Log;
    public ManualReachability Network => Game.Network;
    public HeadlessHost Host => Game.Host;
    public TriviumScene Scene => Game.Scene;
    public UIManager UI => Game.UI;
    public DataManager Data => Game.Data;
    public PlayScreenPanel Play => Game.Play;
    public EchoTest Echo => Game.Echo;

    /// <summary>
    /// Puts a quiz of text questions on the play screen as the questions answer does (option 1 is right in
    /// every question) and shows the screen.
    /// </summary>
    public void OpenQuiz(int questions = 3, string quizId = "11", string categoryId = "3", int quizPoints = 120, float maxTimer = 10)
    {
        var digests = new Config().AnswerDigests;
        Data.get_questionnaire_list.Clear();
        for (int i = 0; i < questions; i++)
        {
            Data.get_questionnaire_list.Add(new DataManager.GetQuestionnaireClass
            {
                questionnaireId = (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                question = "Question " + (i + 1),
                option1 = "right",
                option2 = "wrong a",
                option3 = "wrong b",
                option4 = "wrong c",
                answer = digests[0],
                answerkey = 1,
            });
        }
        Play.quiz_id = quizId;
        Play.category_id = categoryId;
        Play.quizPoints = quizPoints;
        Play.max_timer = maxTimer;
        UI.dashBoardPanel.HideView();
        Play.ShowView();
        Host.Step();
    }

    /// <summary>The online-match control: the search and the announce.</summary>
    public void ChooseOnline()
    {
        Play.MultiPlayerPress();
        Echo.SendMessagePress();
    }

    /// <summary>Steps (game time) until the question on screen accepts answers.</summary>
    public void UntilQuestionOpen(double seconds = 30) => Host.StepUntil(() => Play.OnAnsClick, seconds, "the question to open");

    /// <summary>A match server message with the given code and data members (texts).</summary>
    public static string Inner(string code, params (string Name, string Value)[] data) =>
        "{\"msg\":{\"EN\":\"" + code + "\",\"err\":\"0\",\"msg\":\"\",\"data\":{"
        + string.Join(",", data.Select(d => "\"" + d.Name + "\":\"" + d.Value + "\"")) + "}}}";

    /// <summary>Steps frames until the condition holds, waiting in real time for network work.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10) => Game.Until(condition, what, seconds);

    public IEnumerable<LogCapture.Line> Lines(string containing, LogLevel atLeast = LogLevel.Trace) => Game.Lines(containing, atLeast);

    public void Dispose() => Game.Dispose();
}
