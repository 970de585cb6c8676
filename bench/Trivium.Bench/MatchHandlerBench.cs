using BenchmarkDotNet.Attributes;
using Trivium.Engine.Hosting;
using Trivium.Engine.Net;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Bench;

/// <summary>
/// The match message handler of the real scene in the headless host: one batch of
/// <see cref="Batch"/> messages of one kind handled as the receive thread hands them over, then the
/// next frame that applies what was handed to the main thread. The score of a batch divided by
/// <see cref="Batch"/> is the cost of one message; its inverse the messages handled per second.
/// </summary>
[MemoryDiagnoser]
public class MatchHandlerBench
{
    public const int Batch = 1000;

    private HeadlessHost _host = null!;
    private DataManager _data = null!;
    private string _dataDir = "";
    private string _message = "";

    [Params("CWP", "PC", "WFP", "greeting", "malformed")]
    public string Kind { get; set; } = "CWP";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "trivium-match-bench", Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost();
        // No match server: the connection fails once and the handler is driven directly.
        _host.Loop.Services.Set(new WebSocketClientOptions { ConnectTimeout = TimeSpan.FromMilliseconds(200) });
        var scene = TriviumApp.Build(_host.Loop, new GameOptions
        {
            DataDir = _dataDir,
            Reachability = new ManualReachability(true),
            AssetsDir = Path.Combine(AppContext.BaseDirectory, "Assets"),
            Config = new Config { ApiUrl = "http://127.0.0.1:9/service_new", MatchUrl = "ws://127.0.0.1:9/" },
        });
        _host.Step(2);
        _data = scene.Data;
        _message = Kind switch
        {
            "CWP" => """{"msg":{"EN":"CWP","err":"0","msg":"","data":{"msg":"","points":"137","next":"true"}}}""",
            "PC" => """{"msg":{"EN":"PC","err":"0","msg":"Player connected","data":{"otherUserId":"4711","other":"6f1c2a9b8e7d4c3b2a1f0e9d8c7b6a59"}}}""",
            "WFP" => """{"msg":{"EN":"WFP","err":"0","msg":"Waiting for player","data":{}}}""",
            "greeting" => """{"msg":{"socketId":"6f1c2a9b8e7d4c3b2a1f0e9d8c7b6a59","err":"0","msg":"Connected","data":{}}}""",
            _ => """{"msg":{"EN":"CWP","err":"0","msg":"","data":{"msg":"","points":"13.5","next":"true"}}}""",
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void HandleBatch()
    {
        for (int i = 0; i < Batch; i++) _data.DataGetToWebSocket(_message);
        _host.Step();
    }
}
