using System.Numerics;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using StbImageWriteSharp;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Input;
using Trivium.Engine.Json;
using Trivium.Engine.Media;
using Trivium.Engine.Net;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;

namespace Trivium.Bench;

/// <summary>
/// The real home screen in the headless host, signed in, its icons served from a loopback server and
/// already in the picture loader's memory (as on any screen after the first). <see cref="HandleAnswers"/>:
/// parsing and handling a category answer of 30 categories and 30 quiz answers of 10 quizzes each (entries
/// made, icons applied). <see cref="ScrollingFrame"/>: one frame (update, layout and drawing) of the
/// home screen with that content while the pointer drags the category list up and down;
/// <see cref="IdleFrame"/>: the same screen while nothing happens.
/// </summary>
[MemoryDiagnoser]
public class HomeBench
{
    public const int Categories = 30, QuizzesPerCategory = 10;

    private HeadlessHost _host = null!;

    /// <summary>The API transport of the screens: every post refused.</summary>
    public RefusingTransport Transport { get; } = new();
    private TriviumScene _scene = null!;
    private WebApplication _pictures = null!;
    private string _dataDir = "";
    private string _categories = "";
    private string[] _quizzes = [];
    private readonly NullRenderer _renderer = new();
    private DrawContext _draw = null!;
    private bool _pressed;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var icon = StartPictureServer();
        _categories = Answer(Enumerable.Range(1, Categories).Select(c =>
            $"{{\"categoryId\":\"{c}\",\"categoryName\":\"Category {c}\",\"icon\":\"{icon}\"}}"));
        _quizzes = Enumerable.Range(1, Categories).Select(c => Answer(Enumerable.Range(1, QuizzesPerCategory).Select(q =>
            $"{{\"quizId\":\"{c * 100 + q}\",\"categoryId\":\"{c}\",\"quizName\":\"Quiz number {q}\",\"quizTime\":\"15\",\"icon\":\"{icon}\"}}"))).ToArray();

        _dataDir = Path.Combine(Path.GetTempPath(), "trivium-home-bench", Guid.NewGuid().ToString("N"));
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
        // Requests go nowhere: the content is handed to the dispatcher directly.
        ApiManager.instance!.serviceURL = "http://127.0.0.1:9/service_new";
        _scene.Data.IsLogin = 1;
        _scene.Data.user_detail.userID = "7";
        _scene.Data.user_detail.user_fullName = "Ana Lima";
        _scene.UI.logInScreen.HideView();
        _scene.UI.dashBoardPanel.ShowView();
        _host.Step(2);

        // Load the icon once so every later request is a memory hit.
        var loader = _host.Loop.Services.Get<PictureLoader>();
        var first = loader.LoadAsync(icon);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!first.IsCompleted && DateTime.UtcNow < until)
        {
            _host.Step();
            Thread.Sleep(5);
        }
        if (first.Result.Picture is null) throw new InvalidOperationException("The icon did not load: " + first.Result.Error);
        _draw = new DrawContext(_renderer, new RectF(0, 0, 720, 1280));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _pictures.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private string StartPictureServer()
    {
        (_pictures, var url) = StartIconServer();
        return url;
    }

    /// <summary>A loopback server answering /icon.png with a grey 256 x 256 PNG; returns it and the icon's address.</summary>
    internal static (WebApplication Server, string IconUrl) StartIconServer()
    {
        WebApplication server;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        server = builder.Build();
        var png = Png(256, 256);
        server.MapGet("/icon.png", () => Results.Bytes(png, "image/png"));
        server.StartAsync().GetAwaiter().GetResult();
        var address = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (server, address.TrimEnd('/') + "/icon.png");
    }

    private static byte[] Png(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        Array.Fill(rgba, (byte)180);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    internal static string Answer(IEnumerable<string> elements) => "{\"err\":\"0\",\"msg\":\"\",\"data\":[" + string.Join(",", elements) + "]}";

    // ---- answers -------------------------------------------------------------------------------------

    [IterationSetup(Target = nameof(HandleAnswers))]
    public void Empty()
    {
        _scene.Data.get_category_list.Clear();
        _scene.UI.dashBoardPanel.ClearContent();
        _host.Step();
    }

    [Benchmark]
    public int HandleAnswers()
    {
        var api = ApiManager.instance!;
        api.OnDataSplit(JsonValue.Parse(_categories), ApiAction.GCL);
        for (int i = 0; i < _quizzes.Length; i++) api.OnDataSplit(JsonValue.Parse(_quizzes[i]), ApiAction.GQL);
        return _scene.Data.get_category_list.Count;
    }

    // ---- scrolling -----------------------------------------------------------------------------------

    [GlobalSetup(Targets = [nameof(ScrollingFrame), nameof(IdleFrame)])]
    public void SetupScrolling()
    {
        Setup();
        HandleAnswers();
        // The answers above stand for the quiz lists: no category asks again.
        foreach (var c in _scene.UI.dashBoardPanel.category_list) c.isCall = false;
        _host.Step(3);
        int categories = 0, quizzes = 0;
        foreach (var c in _scene.Data.get_category_list)
        {
            categories++;
            quizzes += c.get_quiz_list.Count;
        }
        if (categories != Categories || quizzes != Categories * QuizzesPerCategory)
            throw new InvalidOperationException($"{categories} categories and {quizzes} quizzes; expected {Categories} x {QuizzesPerCategory}.");
    }

    [Benchmark]
    public void ScrollingFrame()
    {
        var input = _host.Loop.Input;
        if (!_pressed)
        {
            input.Enqueue(InputEvent.Move(new Vector2(360, 1100)));
            input.Enqueue(InputEvent.Down(new Vector2(360, 1100)));
            _pressed = true;
        }
        // Up and down by 800 units, over and over: rows keep entering and leaving the list.
        _frame++;
        float y = 1100 - 800 * MathF.Abs(MathF.Sin(_frame * 0.02f));
        input.Enqueue(InputEvent.Move(new Vector2(360, y)));
        _host.Clock.Advance(1.0 / 60.0);
        _host.Loop.RunFrame();
        _host.Loop.Draw(_draw);
    }

    /// <summary>One frame of the home screen with its content while nothing happens.</summary>
    [Benchmark]
    public void IdleFrame()
    {
        _host.Clock.Advance(1.0 / 60.0);
        _host.Loop.RunFrame();
        _host.Loop.Draw(_draw);
    }
}
