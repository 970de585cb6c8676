/*
 * Plays the game client against a server started inside the test process and compares the client's
 * record with the player row the server has stored. InitializeAsync starts the server on a
 * temporary folder before a test and DisposeAsync stops it and removes the folder. A test signs up
 * a player over the real requests, ends one run alone and one online, then polls the stored row
 * until it agrees with the client. The first test writes the finished run straight into the play
 * screen, while the second answers the questions there and lets the run end by itself.
 */
using System.Text.RegularExpressions;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using MimeKit;
using Trivium.Game.Api;
using Trivium.Game.Data;
using Trivium.Game.Tests.Economy;
using Trivium.Server;
using Trivium.Server.Content;
using Trivium.Server.Data;

namespace Trivium.Game.Tests.Result;

/// <summary>Results against the real server on a loopback port: what is reported, in which order, and what the server then holds.</summary>
public sealed class SettlementEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives each test its own
    /// folder and its server starts without players from another test.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "trivium-settle-" + Guid.NewGuid().ToString("N"));
    private RunningTriviumServer _server = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the tests have to take the addresses from
    /// _server.ApiUrl and _server.MatchUrl after the start.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TriviumServer.StartAsync(new TriviumServerOptions
        {
            ApiPort = 0,
            MatchPort = 0,
            DataDir = Path.Combine(_root, "server"),
            LoggerFactory = NullLoggerFactory.Instance,
        });

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, since files it still holds open could
        // block the deletion. An IOException is swallowed, so a leftover temporary folder does not
        // fail a test.
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The positional parameters become the properties that ISignUpState asks for, so their names
    /// and types must match that interface.
    /// </summary>
    private sealed record Pending(string emailId, string loginType, string fullNm, string pwd, string token, string pp) : ISignUpState;

    private void Send(ScoredGame game, Game.App.BaseView on, string action, params (string, string)[] fields)
    {
        var form = new FormData();
        foreach (var (n, v) in fields) form.AddField(n, v);
        game.Finish(on.StartRoutine(ApiManager.instance!.DataSendToServer(action, "POST", form, true)), 20);
    }

    /// <summary>A new e-mail player signed up through SU, the mailed code and OV.</summary>
    private void SignUp(ScoredGame game, string email)
    {
        var ui = game.UI;
        Send(game, ui.logInScreen, ApiAction.SU, ("emailId", email), ("loginType", "normal"), ("fullName", "Rita Prado"), ("password", "settle-pass-1"), ("deviceId", "123"));
        // Mail the server sends lands as .eml files in its outbox. The filter on the address finds
        // this player's mail, and Last throws if none was written.
        var mail = Directory.GetFiles(_server.OutboxDir, "*.eml").Select(f => MimeMessage.Load(f)).Last(m => m.To.Mailboxes.Any(a => a.Address == email));
        // The word boundaries accept a run of exactly six digits: 123456 matches, 1234567 does
        // not. Without a match the value is an empty string, which would then go out as the otp.
        var code = Regex.Match(mail.TextBody ?? "", @"\b(\d{6})\b").Groups[1].Value;
        // SU was sent without filling in the sign-up screen, so the flag and the pending details
        // are set by hand before OV goes out. They must repeat the values sent with SU.
        ui.IsSignUp = true;
        ApiManager.instance!.signUpState = new Pending(email, "normal", "Rita Prado", "settle-pass-1", "", "");
        Send(game, ui.otpScreen, ApiAction.OV, ("emailId", email), ("loginType", "normal"), ("otp", code));
        game.Host.StepUntilReal(() => game.Data.IsLogin == 1 && !game.Busy, TimeSpan.FromSeconds(20), "the sign-up");
    }

    /// <summary>
    /// Opens a new context without tracking on each call, so polling sees the row as it is now and
    /// not a cached entity. The client keeps the id as text, hence the parse; Single throws if the
    /// player is missing.
    /// </summary>
    private Player StoredPlayer(string id)
    {
        using var db = _server.Services.GetRequiredService<IDbContextFactory<TriviumDb>>().CreateDbContext();
        return db.Players.AsNoTracking().Single(p => p.Id == long.Parse(id));
    }

    /// <summary>
    /// Keeps the order in which requests were started and drops others, such as SU and OV from the
    /// sign-up.
    /// </summary>
    private static string[] Reports(ScoredGame game) => game.Started.Where(a => a is "AGA" or "UUQS" or "AC" or "AX").ToArray();

    /// <summary>
    /// Puts the play screen in the state of a finished run. The fields and the question list must
    /// be filled before ShowView, because showing the result screen is what settles the run. The
    /// questions are left blank, as only their number is set up here.
    /// </summary>
    private static void EndRun(ScoredGame game, long quizId, bool online, int mine, int theirs, int correct, int questions)
    {
        var play = game.UI.playScreenPanel;
        play.quiz_id = quizId.ToString();
        play.IsMultiplayer = online;
        play.Player1TotalScore = mine;
        play.Player1TotalCorrectAnswer = correct;
        play.Player2TotalScore = theirs;
        game.Data.get_questionnaire_list.Clear();
        for (int i = 0; i < questions; i++) game.Data.get_questionnaire_list.Add(new DataManager.GetQuestionnaireClass());
        game.UI.winningScreen.ShowView();
        game.Host.Step();
    }

    [Fact]
    public void A_game_alone_reports_nothing_and_a_won_online_run_reports_AGA_UUQS_AC_AX_in_order_and_the_server_holds_the_clients_record()
    {
        using var game = new ScoredGame(_server.ApiUrl);
        game.Clock.Set(DateTime.UtcNow); // the server stamps boosters by the system clock
        SignUp(game, "rita@example.com");
        var record = game.Record;
        var quizId = _server.Services.GetRequiredService<ContentCache>().QuizzesById.Keys.Min();

        // A coin booster of 2 from the server, running while the match is settled.
        game.Data.BoosterPress("Coin", "2", "2");
        game.Host.StepUntilReal(() => game.Data.CoinBoosterValue == 2, TimeSpan.FromSeconds(20), "the booster");
        game.UI.alert_panel.OnOkButtonClick();
        game.Host.Step(30);

        // Read after the booster has arrived and before either run, so the match count can be
        // compared with it later.
        var before = StoredPlayer(record.userID);
        EndRun(game, quizId, online: false, mine: 40, theirs: 0, correct: 4, questions: 6);
        // The extra steps give an unwanted report time to start before its absence is checked.
        game.Host.Step(60);
        Assert.Empty(Reports(game));
        game.UI.winningScreen.GoToHomeClick();

        // Taken after the booster was bought, so what the booster did to the balance does not
        // enter the sums below.
        int gold = record.user_golden_coin, diamonds = record.user_diamond_coin, xp = record.user_xp;
        EndRun(game, quizId, online: true, mine: 50, theirs: 30, correct: 6, questions: 8);
        // The four reports travel side by side: wait until each has been stored.
        game.Host.StepUntilReal(() =>
        {
            // Each report writes its own part of the row: AC the coins, AX the XP, AGA the wins of
            // the day, and UUQS leaves the match count. All four conditions are needed, because
            // the reports may be stored in any order.
            var p = StoredPlayer(record.userID);
            return p.MatchPlayed == before.MatchPlayed + 1 && p.Xp == record.user_xp && p.GoldCoin == record.user_golden_coin
                && p.WinAtSameDay == game.Data.win_at_day;
        }, TimeSpan.FromSeconds(20), "the settlement to reach the server");
        // A report can be stored before its answer is back, so the client is stepped on until it
        // has no request open.
        game.Host.StepUntilReal(() => !game.Busy, TimeSpan.FromSeconds(20), "the answers");

        Assert.Equal(["AGA", "UUQS", "AC", "AX"], Reports(game));
        // A win with 50 points and 6 correct answers pays 320 golden coins, doubled to 640 by the
        // coin booster. The 52 diamonds and the 50 XP are not doubled.
        Assert.Equal((gold + 640, diamonds + 52, xp + 50), (record.user_golden_coin, record.user_diamond_coin, record.user_xp));
        var stored = StoredPlayer(record.userID);
        Assert.Equal(
            (record.user_golden_coin, record.user_diamond_coin, record.user_xp, record.user_points, record.user_match_played, record.user_win_match, game.Data.win_at_day),
            ((int)stored.GoldCoin, (int)stored.DiamondCoin, (int)stored.Xp, (int)stored.Points, stored.MatchPlayed, stored.TotalWin, stored.WinAtSameDay));
        // The booster's alert was closed earlier, so an open one here would come from the
        // settlement.
        Assert.False(game.UI.alert_panel.isAlert);
    }

    [Fact]
    public void Through_the_play_screen_a_game_alone_reports_nothing_and_a_robot_match_is_settled_as_the_server_then_holds_it()
    {
        using var game = new ScoredGame(_server.ApiUrl, matchUrl: _server.MatchUrl);
        game.Clock.Set(DateTime.UtcNow);
        SignUp(game, "tomas@example.com");
        var record = game.Record;
        var quizId = _server.Services.GetRequiredService<ContentCache>().QuizzesById.Keys.Min();
        var before = StoredPlayer(record.userID);
        int xp = record.user_xp;

        var play = game.UI.playScreenPanel;
        void OpenQuiz()
        {
            // Three text questions whose first option is right, as the questions answer leaves them.
            var digests = new Game.App.Config().AnswerDigests;
            game.Data.get_questionnaire_list.Clear();
            for (int i = 0; i < 3; i++)
                game.Data.get_questionnaire_list.Add(new DataManager.GetQuestionnaireClass
                {
                    questionnaireId = (i + 1).ToString(), question = "Q" + i, option1 = "a", option2 = "b", option3 = "c", option4 = "d",
                    answer = digests[0], answerkey = 1,
                });
            play.quiz_id = quizId.ToString();
            play.max_timer = 10;
            // A fixed seed makes the play screen's random choices repeat from run to run.
            play.random = new Random(5);
            game.UI.dashBoardPanel.HideView();
            play.ShowView();
            game.Host.Step();
        }
        void AnswerAll()
        {
            for (int q = 0; q < 3; q++)
            {
                // OnAnsClick turns true when a question accepts answers. The one second that
                // follows is well inside the timer of 10, and option 1 is the right one, so all
                // three answers count as correct.
                game.Host.StepUntilReal(() => play.OnAnsClick, TimeSpan.FromSeconds(60), "question " + (q + 1) + " to open");
                game.Host.StepSeconds(1);
                play.AnswerButtonCall(1);
            }
            game.Host.StepUntilReal(() => game.UI.winningScreen.IsShown, TimeSpan.FromSeconds(60), "the result screen");
        }

        // Alone: the run ends on the result screen and nothing is reported or paid.
        OpenQuiz();
        play.SinglePlayerPress();
        AnswerAll();
        game.Host.StepSeconds(2);
        Assert.Empty(Reports(game));
        // The XP is compared on the client and the match count on the server, so neither side may
        // have booked the game.
        Assert.Equal((xp, before.MatchPlayed), (record.user_xp, StoredPlayer(record.userID).MatchPlayed));
        game.UI.winningScreen.GoToHomeClick();
        game.Host.Step(2);

        // Online: nobody else is searching, so the robot plays after the search.
        OpenQuiz();
        play.MultiPlayerPress();
        Game.Match.EchoTest.Inst!.SendMessagePress();
        AnswerAll();
        // The robot's total is not fixed by the test, so the outcome is worked out from the
        // scores. A draw counts as not won.
        bool won = play.Player1TotalScore > play.Player2TotalScore;
        Assert.Equal(3, play.Player1TotalCorrectAnswer);

        game.Host.StepUntilReal(() =>
        {
            var p = StoredPlayer(record.userID);
            return p.MatchPlayed == before.MatchPlayed + 1 && p.Xp == record.user_xp && p.GoldCoin == record.user_golden_coin
                && p.WinAtSameDay == game.Data.win_at_day;
        }, TimeSpan.FromSeconds(20), "the settlement to reach the server");
        game.Host.StepUntilReal(() => !game.Busy, TimeSpan.FromSeconds(20), "the answers");

        // AGA goes out after a win, so the expected list has four entries then and three
        // otherwise.
        Assert.Equal(won ? ["AGA", "UUQS", "AC", "AX"] : ["UUQS", "AC", "AX"], Reports(game));
        // No XP booster was bought here, so the gain is the plain score.
        Assert.Equal(xp + play.Player1TotalScore, record.user_xp);
        var stored = StoredPlayer(record.userID);
        Assert.Equal(
            (record.user_golden_coin, record.user_diamond_coin, record.user_xp, record.user_points, record.user_match_played, record.user_win_match),
            ((int)stored.GoldCoin, (int)stored.DiamondCoin, (int)stored.Xp, (int)stored.Points, stored.MatchPlayed, stored.TotalWin));
        Assert.True(game.UI.winningScreen.ResultText.Node.ActiveSelf);
    }
}
