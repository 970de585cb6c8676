/*
 * Runs the game in a real window and drives it from inside its own loop, with the opponent put in
 * by hand instead of by a match server. The test prepares the folders and the host, then blocks in
 * Run; meanwhile the Driver, updated once a frame, fills in data, starts the search, injects the
 * opponent and requests two pictures by elapsed time. The names in the shots array and those
 * passed to Shot must agree, since the final check looks for files by name.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Core;
using Trivium.Engine.Net;
using Trivium.Engine.Raylib;
using Trivium.Game.App;
using Trivium.Game.Data;
using Xunit.Abstractions;

namespace Trivium.Desktop.Tests.Screens;

/// <summary>
/// Pictures of the opponent search drawn through the real window host: guests flickering with the ring
/// a third full, and a person's card after the pairing. Written to screenshots/ next to the test
/// assembly for a person to look at; the test checks that each was drawn. Needs a display (run under
/// xvfb-run -a) and TRIVIUM_PLAY_SHOTS=1; otherwise it says so and does nothing.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MatchScreenshots(ITestOutputHelper output)
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public void SearchStatesAreDrawnInTheWindow()
    {
        if (!ScreenshotCheck.Wanted("TRIVIUM_PLAY_SHOTS", "the search", output)) return;
        // Comes before the deletes below: File.Delete ignores a missing file but throws on a
        // missing folder.
        Directory.CreateDirectory(Folder);
        var data = Directory.CreateTempSubdirectory("trivium-match-shots-").FullName;
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        string[] shots = ["match-search", "match-person"];
        // Without this, a picture left by an earlier run could satisfy the check at the end.
        foreach (var s in shots) File.Delete(Path.Combine(Folder, s + ".png"));
        try
        {
            using var host = new WindowHost(new WindowHostOptions { FontsFolder = Path.Combine(assets, "Fonts"), Size = (450, 800) }, NullLoggerFactory.Instance);
            TriviumApp.Build(host.Loop, new GameOptions
            {
                DataDir = data,
                AssetsDir = assets,
                Reachability = new ManualReachability(true),
                Config = new Config { MatchUrl = "ws://127.0.0.1:9/", ApiUrl = "http://127.0.0.1:9/service_new" },
            });
            host.Loop.Root.Child("ShotDriver").Add(new Driver(host));
            // 600 frames, about 10 seconds at 60 a second, have to outlast the last step at 6.6
            // seconds; a step not reached leaves its picture unwritten.
            host.Run(new RunOptions { MaxFrames = 60 * 10 });
        }
        finally
        {
            // The host's using scope ends with the try block, so the window is closed before its
            // data folder is deleted.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        ScreenshotCheck.AssertWritten(Folder, shots, output);
    }

    private sealed class Driver(WindowHost host) : Behaviour
    {
        private double _t0 = -1;
        private int _step;

        protected override void Update()
        {
            if (UIManager.instance is not { } ui || DataManager.instance is not { } data) return;
            // The clock starts at the first update that finds both managers, so start-up time does
            // not count.
            if (_t0 < 0) _t0 = Time.Now;
            double t = Time.Now - _t0;
            var play = ui.playScreenPanel;
            void Shot(string name) => host.SaveScreenshot(Path.Combine(Folder, name + ".png"));
            // One case at most runs per update, and it needs both its step and its time: slow
            // frames delay steps but cannot skip or reorder them.
            switch (_step)
            {
                case 0 when t > 0.2:
                    foreach (var screen in ui.BannerPanel.Children) screen.SetActive(false);
                    ui.dashBoardPanel.shortPlayerName = "Ana";
                    data.user_detail.user_xp = 2400;
                    play.quizPoints = 120;
                    if (play.firstPlayerPoints != null) play.firstPlayerPoints.Text = "120 pts";
                    data.get_questionnaire_list.Add(new DataManager.GetQuestionnaireClass
                    {
                        questionnaireId = "q", question = "Which city is the capital of Portugal?",
                        option1 = "Lisbon", option2 = "Porto", option3 = "Madrid", option4 = "Coimbra",
                        answer = new Config().AnswerDigests[0], answerkey = 1,
                    });
                    play.ShowView();
                    _step++;
                    break;
                case 1 when t > 0.6: play.MultiPlayerPress(); _step++; break;
                case 2 when t > 5.6: Shot("match-search"); _step++; break;
                case 3 when t > 5.8:
                    // The opponent's fields are filled before SecondPlayerConneted is called, so
                    // they are in place when it runs.
                    data.ApplyPlayerConnected("42", "peer");
                    data.other_user_fullname = "Bruno Costa";
                    data.other_user_pp = "5";
                    data.other_user_xp = 900;
                    data.other_user_points = "85";
                    play.SecondPlayerConneted();
                    _step++;
                    break;
                case 4 when t > 6.6: Shot("match-person"); _step++; break;
            }
        }
    }
}
