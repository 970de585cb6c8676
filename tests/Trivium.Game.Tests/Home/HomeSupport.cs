using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using StbImageWriteSharp;
using Trivium.Engine.Json;
using Trivium.Game.Api;
using Trivium.Game.Home;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Home;

/// <summary>A clock the tests set: UTC and local time are the same.</summary>
public sealed class TestClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>Serves pictures by path on 127.0.0.1:0 and records every path asked for.</summary>
public sealed class PictureServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<string> _asked = new();

    private PictureServer(WebApplication app) => _app = app;

    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    public string Base { get; private set; } = "";
    public IReadOnlyList<string> Asked => _asked.ToArray();

    public static async Task<PictureServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new PictureServer(app);
        app.MapGet("/{**path}", (HttpContext http, string path) =>
        {
            server._asked.Enqueue("/" + path);
            return server.Files.TryGetValue("/" + path, out var bytes)
                ? Results.Bytes(bytes, "image/png")
                : Results.NotFound();
        });
        await app.StartAsync();
        server.Base = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    public static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        Array.Fill(rgba, (byte)200);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>The game signed in on the home screen, its API pointed at a fake server, its clock set by the test.</summary>
public sealed class HomeGame : IAsyncDisposable
{
    private HomeGame(FakeApi api, TestGame game, TestClock clock)
    {
        Server = api;
        Game = game;
        Clock = clock;
    }

    public FakeApi Server { get; }
    public TestGame Game { get; }
    public TestClock Clock { get; }
    public DashBoardPanel Home => Game.UI.dashBoardPanel;
    public Engine.Hosting.HeadlessHost Host => Game.Host;

    /// <summary>
    /// Starts the fake server (answers: <paramref name="answer"/> or a plain success) and the game, signs
    /// the player in and shows the home screen unless told not to.
    /// </summary>
    public static async Task<HomeGame> StartAsync(Func<FakeApi.Received, int, Task<FakeApi.Reply>>? answer = null, bool show = true,
        DateTimeOffset? now = null)
    {
        var api = FakeApi.InMemory();
        if (answer != null) api.Answer = answer;
        var clock = new TestClock(now ?? new DateTimeOffset(2024, 3, 10, 12, 0, 0, TimeSpan.Zero));
        var game = new GameBuilder().Api(api).Service<TimeProvider>(clock).Quiet().Build();
        game.SignedIn();
        var home = new HomeGame(api, game, clock);
        if (show) home.ShowHome();
        return home;
    }

    public void ShowHome()
    {
        Game.UI.logInScreen.HideView();
        Home.ShowView();
        Host.Step();
    }

    /// <summary>Steps until the busy veil is down (the requests and picture loads of the moment are over).</summary>
    public void Idle()
    {
        Host.StepUntilReal(() => !Game.UI.preLoader.ActiveSelf, TimeSpan.FromSeconds(10), "the busy veil to hide");
        Host.Step();
    }

    /// <summary>The action codes the server received, in order.</summary>
    public List<string> Actions => Server.Requests.Select(r => r.Field("EN") ?? "").ToList();

    public int Count(string action) => Actions.Count(a => a == action);

    /// <summary>Steps until the server has received <paramref name="count"/> requests of an action (and a few frames more).</summary>
    public void WaitFor(string action, int count = 1)
    {
        Host.StepUntilReal(() => Count(action) >= count, TimeSpan.FromSeconds(10), $"{count} {action} request(s)");
    }

    /// <summary>Hands an answer to the dispatcher as if the server had sent it.</summary>
    public void Answer(string action, string json)
    {
        Game.Api.OnDataSplit(JsonValue.Parse(json), action);
        Host.Step();
    }

    /// <summary>Pictures of test answers: refused at once, so the placeholders stay and the veil goes.</summary>
    public const string NoPictures = "http://127.0.0.1:1/";

    public async ValueTask DisposeAsync()
    {
        Game.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>Answers the tests build.</summary>
public static class Answers
{
    public static string Categories(int count, string icon = "") =>
        "{\"err\":\"0\",\"msg\":\"\",\"data\":[" + string.Join(",", Enumerable.Range(1, count).Select(i =>
            $"{{\"categoryId\":\"{i}\",\"categoryName\":\"Category {i}\",\"icon\":\"{icon}\"}}")) + "]}";

    public static string Quizzes(string categoryId, int count, int firstId = 1, string icon = "") =>
        "{\"err\":\"0\",\"msg\":\"\",\"data\":[" + string.Join(",", Enumerable.Range(firstId, count).Select(i =>
            $"{{\"quizId\":\"{i}\",\"categoryId\":\"{categoryId}\",\"quizName\":\"Quiz {i}\",\"quizTime\":\"12\",\"icon\":\"{icon}\"}}")) + "]}";

    public static string Slider(int pages, int seconds, string baseUrl = HomeGame.NoPictures, string link = "https://example.com/p") =>
        $"{{\"err\":\"0\",\"msg\":\"\",\"base_url\":\"{baseUrl}\",\"sliderSlidingTime\":{seconds},\"data\":[" +
        string.Join(",", Enumerable.Range(1, pages).Select(i => $"{{\"image\":\"slide{i}.png\",\"imageUrl\":\"{link}\"}}")) + "]}";
}
