using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;
using Trivium.Engine.Net;
using Trivium.Game.Match;
using Trivium.Server.Auth;
using Trivium.Server.Match;

namespace Trivium.Bench.Match;

/// <summary>
/// Round trip of a relay through the real match server on loopback, as the game's match client sees
/// it: two of the game's WebSocket clients are paired by announcing the same quiz, then one relay at
/// a time goes A -> server -> B, B's receive callback reads it as the handler does and answers with
/// its own relay, B -> server -> A. One sample is the time from A's send to A's receipt of the answer.
/// Usage: Trivium.Bench match-client-rtt [roundTrips=5000] [warmup=500]
/// </summary>
public static class MatchClientRoundTrip
{
    private sealed class TokenIsPlayer : IAccessTokenValidator
    {
        public ValueTask<string?> ValidateAsync(string? authorization, CancellationToken ct) =>
            ValueTask.FromResult(string.IsNullOrEmpty(authorization) ? null : authorization);
    }

    public static async Task RunAsync(string[] args)
    {
        int roundTrips = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5000;
        int warmup = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 500;

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddSingleton<IAccessTokenValidator, TokenIsPlayer>();
        builder.Services.AddTriviumMatch();
        // One report per question in a match; the limit is off so the run measures the path, not the bucket.
        builder.Services.Configure<MatchOptions>(o => o.RelaysPerSecond = 0);
        await using var app = builder.Build();
        app.MapTriviumMatch("/");
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().Replace("http://", "ws://") + "/";

        using var a = new WebSocketClient(url);
        using var b = new WebSocketClient(url);
        a.SetRequestHeader("Authorization", "player-a");
        b.SetRequestHeader("Authorization", "player-b");

        var paired = new TaskCompletionSource<(string A, string B)>(TaskCreationOptions.RunContinuationsAsynchronously);
        string? aTarget = null, bTarget = null;
        var answered = new SemaphoreSlim(0);
        void OnPairing(string text, bool isA)
        {
            var inner = JsonValue.Parse(JsonValue.Parse(text)?["msg"].Text);
            if (inner?["EN"].Text != "PC") return;
            var other = JsonValue.Parse(inner["data"].Text)!["other"].Text;
            if (isA) aTarget = other; else bTarget = other;
            if (aTarget != null && bTarget != null) paired.TrySetResult((aTarget, bTarget));
        }
        a.OnMessage = text =>
        {
            if (aTarget == null) { OnPairing(text, true); return; }
            var inner = JsonValue.Parse(JsonValue.Parse(text)?["msg"].Text);
            if (inner?["EN"].Text == "CWP" && JsonValue.Parse(inner["data"].Text)!["points"].TryInt(out _)) answered.Release();
        };
        b.OnMessage = text =>
        {
            if (bTarget == null) { OnPairing(text, false); return; }
            var inner = JsonValue.Parse(JsonValue.Parse(text)?["msg"].Text);
            if (inner?["EN"].Text == "CWP" && JsonValue.Parse(inner["data"].Text)!["points"].TryInt(out var points))
                b.Send(EchoTest.Relay(bTarget, points + 1, "true"));
        };

        await a.ConnectAsync();
        await b.ConnectAsync();
        if (!a.IsConnected || !b.IsConnected) throw new InvalidOperationException("connect failed: " + a.Error + b.Error);
        b.Send(EchoTest.Announce("player-b", "1", "1"));
        await Task.Delay(100);
        a.Send(EchoTest.Announce("player-a", "1", "1"));
        var (targetOfA, _) = await paired.Task.WaitAsync(TimeSpan.FromSeconds(10));

        var samples = new double[roundTrips];
        for (int i = -warmup; i < roundTrips; i++)
        {
            long start = Stopwatch.GetTimestamp();
            a.Send(EchoTest.Relay(targetOfA, i, "true"));
            if (!await answered.WaitAsync(TimeSpan.FromSeconds(5))) throw new TimeoutException("relay " + i + " not answered");
            if (i >= 0) samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(samples);
        double P(double q) => samples[Math.Min(samples.Length - 1, (int)(q * samples.Length))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match-client-rtt: {roundTrips} relay round trips (A -> server -> B -> server -> A) on loopback: p50 {P(0.50):F0} us, p90 {P(0.90):F0} us, p99 {P(0.99):F0} us, max {samples[^1]:F0} us"));
        await app.StopAsync();
    }
}
