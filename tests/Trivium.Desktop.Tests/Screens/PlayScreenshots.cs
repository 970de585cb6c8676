/*
 * Plays through a scripted session in a real window, from the mode choice to the results,
 * achievements and leaderboard, with pictures requested on the way. The test starts a loopback
 * picture server, builds the game and blocks in Run, while the Driver advances a step counter from
 * inside the loop. Most steps wait for a time on the Driver's clock; two wait for the play screen
 * to accept answers and restart that clock, so later times count from there. Every name in the
 * shots array needs a matching Shot call, or the final check fails.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Core;
using Trivium.Engine.Net;
using Trivium.Engine.Raylib;
using Trivium.Game.App;
using Trivium.Game.Data;
using Trivium.Game.Play;
using Xunit.Abstractions;

namespace Trivium.Desktop.Tests.Screens;

/// <summary>
/// Pictures of the play screen drawn through the real window host: the mode choice, the countdown, a
/// text question, the marks after a wrong answer, a picture question and the no-questions notice. Written
/// to screenshots/ next to the test assembly for a person to look at; the test checks that each was
/// drawn. Needs a display (run under xvfb-run -a); without one it says so and does nothing.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayScreenshots(ITestOutputHelper output)
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public async Task PlayScreenStatesAreDrawnInTheWindow()
    {
        // About 16 seconds of real frames: taken on request only.
        if (!ScreenshotCheck.Wanted("TRIVIUM_PLAY_SHOTS", "the play screen", output)) return;
        // This await comes before the window exists. From the creation of the host to its disposal
        // nothing is awaited, which keeps the window on one thread; an await placed in between
        // could resume on another.
        await using var pictures = await PictureServer.StartAsync();
        pictures.Files["/flag.png"] = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Content", "Pictures", "questions", "flag_japan.png"));
        Directory.CreateDirectory(Folder);
        var data = Directory.CreateTempSubdirectory("trivium-play-shots-").FullName;
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        string[] shots = ["play-mode", "play-countdown", "play-question-text", "play-marks", "play-question-picture", "play-times-up",
            "play-no-questions", "result-practice", "result-level-up", "achievements-rewards", "leaderboard-long-title"];
        // Clears pictures of earlier runs so that the check can only pass on files from this one.
        foreach (var s in shots) File.Delete(Path.Combine(Folder, s + ".png"));
        try
        {
            using var host = new WindowHost(new WindowHostOptions { FontsFolder = Path.Combine(assets, "Fonts"), Size = (450, 800) }, NullLoggerFactory.Instance);
            TriviumApp.Build(host.Loop, new GameOptions { DataDir = data, AssetsDir = assets, Reachability = new ManualReachability(true) });
            // The picture address is known only now, because the server's port is chosen when it
            // starts.
            host.Loop.Root.Child("ShotDriver").Add(new Driver(host, pictures.Base + "/flag.png"));
            // 1,800 frames are about 30 seconds at 60 a second, against a script of about 16. The
            // slack covers the two waits that depend on the game instead of the clock.
            host.Run(new RunOptions { MaxFrames = 60 * 30 });
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        ScreenshotCheck.AssertWritten(Folder, shots, output);
    }

    /// <summary>Steps the game through the states on the loop's clock and asks for a picture of each.</summary>
    private sealed class Driver(WindowHost host, string pictureUrl) : Behaviour
    {
        /// <summary>
        /// Negative means not started; steps 4 and 8 also move it forward to restart the count.
        /// </summary>
        private double _t0 = -1;
        private int _step;

        protected override void Update()
        {
            if (UIManager.instance is not { } ui || DataManager.instance is not { } data) return;
            if (_t0 < 0) _t0 = Time.Now;
            double t = Time.Now - _t0;
            var play = ui.playScreenPanel;
            void Shot(string name) => host.SaveScreenshot(Path.Combine(Folder, name + ".png"));
            // One case at most runs per update. A picture is therefore never requested in the same
            // update as the change made by the next step, and a step whose condition stays false
            // holds up all later ones.
            switch (_step)
            {
                case 0 when t > 0.2:
                    // Cancels the component's pending timed calls, so they do not fire during the
                    // pictures.
                    Loop.Root.Find(nameof(PushRegistration))?.Get<PushRegistration>()?.CancelInvoke();
                    // Hides every screen of the content area, so that only what the script shows
                    // is in the pictures.
                    foreach (var screen in ui.BannerPanel.Children) screen.SetActive(false);
                    play.max_timer = 10;
                    if (play.quizNameText != null) play.quizNameText.Text = "Capitals of Europe";
                    if (play.categaryNameText != null) play.categaryNameText.Text = "Geography";
                    if (play.firstPlayerPoints != null) play.firstPlayerPoints.Text = "120 pts";
                    // The text question comes first and the picture question second; step 8 relies
                    // on this order when it waits for q_number 1.
                    data.get_questionnaire_list.AddRange([
                        Question("Which city is the capital of Portugal, on the banks of the Tagus?", "", 3),
                        Question("Which country flies this flag?", pictureUrl, 2),
                    ]);
                    play.ShowView();
                    _step++;
                    break;
                case 1 when t > 1.0: Shot("play-mode"); _step++; break;
                case 2 when t > 1.3: play.SinglePlayerPress(); _step++; break;
                case 3 when t > 2.45: Shot("play-countdown"); _step++; break;
                // The countdown's length is not assumed: the clock restarts when OnAnsClick turns
                // true, and steps 5 to 7 count from that moment.
                case 4 when play.OnAnsClick: _t0 = Time.Now; _step++; break;
                case 5 when t > 2.6: Shot("play-question-text"); _step++; break;
                case 6 when t > 2.8: play.AnswerButtonCall(3); _step++; break;
                case 7 when t > 3.05: Shot("play-marks"); _step++; break;
                // Both conditions are needed, as OnAnsClick alone could still refer to the first
                // question. With q_number at 1 the second one is up and open for answers, and the
                // clock restarts for steps 9 to 21.
                case 8 when play.OnAnsClick && play.q_number == 1:
                    // The picture question as an online match shows it: the opponent's badge beside the player's.
                    play.player2Profile.SetActive(true);
                    play.Player1Text.Text = "Ana";
                    play.Player2Text.Text = "Guest417";
                    play.Player2TotalScore = 12;
                    _t0 = Time.Now;
                    _step++;
                    break;
                case 9 when t > 2.0: Shot("play-question-picture"); _step++; break;
                // The time runs out on the picture question.
                case 10 when t > 2.1: play.current_timer = 0.3f; _step++; break;
                // The timer was cut to 0.3 seconds at about 2.1, so it has run out by about 2.4
                // and the notice has over half a second to appear.
                case 11 when t > 3.0: Shot("play-times-up"); _step++; break;
                case 12 when t > 3.3:
                    play.HideView();
                    // The list is emptied between hiding and showing, so the view opens with no
                    // questions at all.
                    data.get_questionnaire_list.Clear();
                    play.ShowView();
                    _step++;
                    break;
                case 13 when t > 4.0: Shot("play-no-questions"); _step++; break;
                case 14 when t > 4.2:
                    // A game played alone ends: the result says it paid nothing.
                    play.HideView();
                    (play.IsMultiplayer, play.Player1TotalScore, play.Player1TotalCorrectAnswer) = (false, 17, 2);
                    ui.winningScreen.ShowView();
                    _step++;
                    break;
                case 15 when t > 5.0: Shot("result-practice"); _step++; break;
                case 16 when t > 5.2:
                    // An online win that crosses into level 3.
                    ui.winningScreen.HideView();
                    data.user_detail.user_xp = 440;
                    data.other_user_xp = 880;
                    // The fields the result depends on are set before ShowView: a human opponent,
                    // 24 points against 18, and experience of 440 and 880.
                    play.PlayedRobot = false;
                    (play.IsMultiplayer, play.Player1TotalScore, play.Player1TotalCorrectAnswer, play.Player2TotalScore) = (true, 24, 3, 18);
                    ui.winningScreen.ShowView();
                    _step++;
                    break;
                case 17 when t > 5.8: Shot("result-level-up"); _step++; break;
                case 18 when t > 6.0:
                    // The achievements with rewards of each kind, one of them collected.
                    ui.winningScreen.HideView();
                    string[] rewards = ["500", "XP", "Coin", "Diamond", "1500"];
                    var rows = ui.achivementPanel.achivement;
                    for (int i = 0; i < rows.Count; i++)
                    {
                        // The five texts repeat when there are more rows, so row 5 shows "500"
                        // again. In the next line rows 0, 1, 3 and 4 get true, while rows 2 and 5
                        // get false.
                        rows[i].achivement_info.Text = rewards[i % rewards.Length];
                        ui.achivementPanel.AchivementButtonEnable(i, i % 3 != 2);
                    }
                    ui.achivementPanel.ShowCollected(1);
                    ui.achivementPanel.ShowView();
                    _step++;
                    break;
                case 19 when t > 6.8: Shot("achievements-rewards"); _step++; break;
                case 20 when t > 7.0:
                    ui.achivementPanel.HideView();
                    ui.leaderboardPanel.ShowView();
                    // Set after ShowView, so a title written while the view opens does not replace
                    // the long one.
                    ui.leaderboardPanel.LaederboardNameText.Text = "Capitals and Flags of the World Leaderboard";
                    _step++;
                    break;
                case 21 when t > 7.8: Shot("leaderboard-long-title"); _step++; break;
            }
        }

        /// <summary>
        /// The argument right counts from 1, while AnswerDigests counts from 0. For the text
        /// question right is 3: option3 is "Lisbon", the digest is at index 2 and answerkey is 3.
        /// For the flag right is 2, giving "Japan" and index 1. A non-empty image selects the
        /// country names.
        /// </summary>
        private static DataManager.GetQuestionnaireClass Question(string text, string image, int right) => new()
        {
            questionnaireId = "q",
            question = text,
            image = image,
            option1 = "Porto",
            option2 = image.Length > 0 ? "Japan" : "Madrid",
            option3 = image.Length > 0 ? "Bangladesh" : "Lisbon",
            option4 = image.Length > 0 ? "South Korea" : "Coimbra",
            answer = new Config().AnswerDigests[right - 1],
            answerkey = right,
        };
    }
}
