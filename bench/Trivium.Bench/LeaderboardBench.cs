using System.Numerics;
using BenchmarkDotNet.Attributes;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Net;
using Trivium.Engine.Rendering;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Home;

namespace Trivium.Bench;

/// <summary>
/// The leaderboard screen showing a board of <see cref="Players"/> players in the headless host.
/// <see cref="ScrollingFrame"/>: one frame (update, layout, drawing) while the list scrolls through the
/// board, rows entering and leaving the view on every frame. The memory the shown board holds (its
/// rows' records apart) is printed by the setup.
/// </summary>
[MemoryDiagnoser]
public class LeaderboardBench
{
    [Params(100, 100_000)]
    public int Players { get; set; }

    private HeadlessHost _host = null!;
    private TriviumScene _scene = null!;
    private string _dataDir = "";
    private DrawContext _draw = null!;
    private LeaderboardPanel _board = null!;
    private float _y, _step;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "trivium-board-bench", Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost();
        _scene = TriviumApp.Build(_host.Loop, new GameOptions
        {
            DataDir = _dataDir,
            Reachability = new ManualReachability(true),
            AssetsDir = Path.Combine(AppContext.BaseDirectory, "Assets"),
        });
        _host.Step(2);
        _host.Context.MakeCurrent();
        _scene.UI.logInScreen.HideView();
        _board = _scene.UI.leaderboardPanel;
        _board.ShowView();
        _host.Step(2);

        var rows = Enumerable.Range(1, Players).Select(i => new LeaderboardRow("Player " + i, (Players - i).ToString(), (i % 8).ToString(), i.ToString(), (i * 10).ToString())).ToList();
        long before = GC.GetTotalMemory(forceFullCollection: true);
        _board.ShowBoard(rows);
        _host.Step(2);
        long after = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"// {Players} players: the shown board holds {(after - before) / 1024.0 / 1024.0:F2} MB beyond its rows' records, {_board.playerListObj.Count} list rows built");
        GC.KeepAlive(rows);
        _draw = new DrawContext(new NullRenderer(), new RectF(0, 0, 720, 1280));
        _step = _board.rowStride * 0.37f;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void ScrollingFrame()
    {
        var scroll = _board.listScroll!;
        var max = Math.Max(0, scroll.ContentSize.Y - scroll.ViewSize.Y);
        _y += _step;
        if (_y > max) _y = 0;
        scroll.ScrollPosition = new Vector2(0, _y);
        _host.Clock.Advance(1.0 / 60.0);
        _host.Loop.RunFrame();
        _host.Loop.Draw(_draw);
    }
}
