using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Trivium.Engine;
using Trivium.Engine.Hosting;
using Trivium.Engine.Json;
using Trivium.Engine.Net;
using Trivium.Engine.Rendering;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Bench;

/// <summary>
/// The real play and result screens in the headless host, signed in, drawing to a renderer that draws
/// nothing. <see cref="QuestionFrame"/>: one frame (update, layout, drawing) while a question of a
/// game played alone is open and its timer runs. <see cref="ResultFrame"/>: one frame of the result
/// screen after a won game, once its opening animations are over.
/// </summary>
[MemoryDiagnoser]
public class PlayBench
{
    private HeadlessHost _host = null!;

    /// <summary>The API transport of the screens: every post refused.</summary>
    public RefusingTransport Transport { get; } = new();
    private TriviumScene _scene = null!;
    private string _dataDir = "";
    private readonly NullRenderer _renderer = new();
    private DrawContext _draw = null!;

    private void Start()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "trivium-play-bench", Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost();
        // The screens' own requests are refused at once: no retries or failing connections beside the frames.
        _host.Loop.Services.Set<IApiTransport>(Transport);
        _scene = TriviumApp.Build(_host.Loop, new GameOptions
        {
            DataDir = _dataDir,
            Reachability = new ManualReachability(true),
            AssetsDir = Path.Combine(AppContext.BaseDirectory, "Assets"),
        });
        _host.Step(2);
        // Requests go nowhere: answers are handed to the dispatcher directly.
        ApiManager.instance!.serviceURL = "http://127.0.0.1:9/service_new";
        _scene.Data.IsLogin = 1;
        var record = _scene.Data.user_detail;
        record.userID = "7";
        record.user_fullName = "Ana Lima";
        record.user_loginType = "normal";
        record.user_golden_coin = 120;
        record.user_diamond_coin = 9;
        _scene.UI.logInScreen.HideView();
        _host.Step(2);
        _draw = new DrawContext(_renderer, new RectF(0, 0, 720, 1280));
    }

    [GlobalSetup(Target = nameof(QuestionFrame))]
    public void SetupQuestion()
    {
        Start();
        var play = _scene.UI.playScreenPanel;
        // A question that stays open for the whole run.
        play.max_timer = 1_000_000;
        var digests = new Config().AnswerDigests;
        var questions = new StringBuilder();
        for (int n = 0; n < 10; n++)
        {
            if (n > 0) questions.Append(',');
            questions.Append(CultureInfo.InvariantCulture,
                $$"""{"questionnaireId":"q{{n}}","question":"Which of these four answers is the right one for question {{n}}?","image":"","option1":"First","option2":"Second","option3":"Third","option4":"Fourth","answer":"{{digests[n % 4]}}"}""");
        }
        // A refused request of the home screen can take the player back before the game starts: then the quiz
        // is opened again.
        for (int attempt = 1; ; attempt++)
        {
            ApiManager.instance!.OnDataSplit(JsonValue.Parse($$"""{"err":"0","msg":"","total_score":"0","data":[{{questions}}]}"""), ApiAction.GQ);
            _host.Step();
            play.SinglePlayerPress();
            try
            {
                _host.StepUntil(() => play.OnAnsClick, 20, "the first question");
                break;
            }
            catch (TimeoutException) when (attempt < 3)
            {
                _scene.Data.get_questionnaire_list.Clear();
            }
        }
        _host.StepSeconds(2);
        if (!play.OnAnsClick) throw new InvalidOperationException("The question is not open.");
    }

    [Benchmark]
    public void QuestionFrame() => Frame();

    [GlobalSetup(Target = nameof(ResultFrame))]
    public void SetupResult()
    {
        Start();
        var ui = _scene.UI;
        var play = ui.playScreenPanel;
        play.quiz_id = "31";
        play.IsMultiplayer = false;
        play.Player1TotalScore = 50;
        play.Player1TotalCorrectAnswer = 6;
        play.Player2TotalScore = 30;
        _scene.Data.get_questionnaire_list.Clear();
        for (int i = 0; i < 8; i++) _scene.Data.get_questionnaire_list.Add(new DataManager.GetQuestionnaireClass { questionnaireId = i.ToString(CultureInfo.InvariantCulture) });
        ui.winningScreen.ShowView();
        _host.StepSeconds(10);
        if (!ui.winningScreen.IsShown) throw new InvalidOperationException("The result screen is not shown.");
    }

    [Benchmark]
    public void ResultFrame() => Frame();

    private void Frame()
    {
        _host.Clock.Advance(1.0 / 60.0);
        _host.Loop.RunFrame();
        _host.Loop.Draw(_draw);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
