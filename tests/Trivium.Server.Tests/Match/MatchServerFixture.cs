using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Trivium.Server.Auth;
using Trivium.Server.Match;

namespace Trivium.Server.Tests.Match;

/// <summary>Accepts "tok-NAME" as the token of player NAME; anything else is refused.</summary>
internal sealed class FakeTokens : IAccessTokenValidator
{
    public ValueTask<string?> ValidateAsync(string? authorization, CancellationToken ct) =>
        ValueTask.FromResult(authorization is { Length: > 4 } a && a.StartsWith("tok-", StringComparison.Ordinal) ? a[4..] : null);
}

/// <summary>A real Kestrel host on a loopback port running only the match endpoint.</summary>
public sealed class MatchServerFixture : IAsyncLifetime
{
    private readonly Action<MatchOptions>? _configure;
    private readonly Action<IServiceCollection>? _services;
    private WebApplication? _app;

    public MatchServerFixture() { }

    /// <summary>A host with changed options (and services of its own), for tests that start their own.</summary>
    internal MatchServerFixture(Action<MatchOptions> configure, Action<IServiceCollection>? services = null)
    {
        _configure = configure;
        _services = services;
    }

    /// <summary>The host's services, once started.</summary>
    public IServiceProvider Services => _app!.Services;

    public Uri Url { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IAccessTokenValidator, FakeTokens>();
        _services?.Invoke(builder.Services);
        builder.Services.AddTriviumMatch();
        if (_configure is not null)
            builder.Services.Configure(_configure);
        _app = builder.Build();
        _app.MapTriviumMatch("/");
        await _app.StartAsync();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Url = new Uri(address.Replace("http://", "ws://") + "/");
    }

    /// <summary>Stops the host gracefully, as a shutdown of the server process does.</summary>
    public Task StopAsync() => _app!.StopAsync();

    public async Task DisposeAsync()
    {
        if (_app is not null)
            await _app.DisposeAsync();
    }

    public async Task<MatchClient> ConnectAsync(string player)
    {
        var client = new MatchClient();
        await client.ConnectAsync(Url, "tok-" + player);
        return client;
    }

    /// <summary>Connects and reads the greeting, returning the client with its connection id.</summary>
    public async Task<MatchClient> ConnectGreetedAsync(string player)
    {
        var client = await ConnectAsync(player);
        var greeting = await client.ReceiveInnerAsync();
        client.SocketId = greeting.GetProperty("socketId").GetString()!;
        return client;
    }
}

/// <summary>A test client speaking the match protocol over a real ClientWebSocket.</summary>
public sealed class MatchClient : IAsyncDisposable
{
    // The longest a connect or a receive may take: each returns as soon as its answer is there, so
    // this only has to be generous enough for a loaded machine.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    public ClientWebSocket Socket { get; } = new();
    public string SocketId { get; set; } = "";

    /// <summary>The raw text of the last message received.</summary>
    public string LastText { get; private set; } = "";

    public async Task ConnectAsync(Uri url, string? authorization)
    {
        Socket.Options.CollectHttpResponseDetails = true;
        if (authorization is not null)
            Socket.Options.SetRequestHeader("Authorization", authorization);
        using var cts = new CancellationTokenSource(Timeout);
        await Socket.ConnectAsync(url, cts.Token);
    }

    public Task SendRawAsync(byte[] payload, WebSocketMessageType type = WebSocketMessageType.Binary) =>
        Socket.SendAsync(payload, type, endOfMessage: true, CancellationToken.None);

    public Task SendAsync(object message, WebSocketMessageType type = WebSocketMessageType.Binary) =>
        SendRawAsync(JsonSerializer.SerializeToUtf8Bytes(message), type);

    public Task PendingAsync(string quizId, string userId = "", string categoryId = "1") =>
        SendAsync(new { command = "pending", userId, categoryId, quizId });

    public Task RelayAsync(string target, string points, string next = "true") =>
        SendAsync(new { command = "msg", target, msg = "", points, next });

    /// <summary>Reads the next server message; asserts it is one text frame holding an outer object with an inner "msg" object.</summary>
    public async Task<JsonElement> ReceiveInnerAsync()
    {
        using var cts = new CancellationTokenSource(Timeout);
        var buffer = new byte[16 * 1024];
        var count = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await Socket.ReceiveAsync(buffer.AsMemory(count), cts.Token);
            count += result.Count;
        }
        while (!result.EndOfMessage);
        Assert.Equal(WebSocketMessageType.Text, result.MessageType);
        var text = LastText = Encoding.UTF8.GetString(buffer, 0, count);
        var outer = JsonDocument.Parse(text).RootElement;
        var inner = outer.GetProperty("msg");
        Assert.Equal(JsonValueKind.Object, inner.ValueKind);
        AssertShape(inner);
        return inner.Clone();
    }

    /// <summary>Reads the next message and asserts its code.</summary>
    public async Task<JsonElement> ExpectAsync(string code)
    {
        var inner = await ReceiveInnerAsync();
        Assert.True(inner.TryGetProperty("EN", out var en), $"no EN in {inner}");
        Assert.Equal(code, en.GetString());
        return inner;
    }

    /// <summary>Every inner value is a string except <c>data</c>, an object of strings.</summary>
    private static void AssertShape(JsonElement inner)
    {
        foreach (var member in inner.EnumerateObject())
        {
            if (member.NameEquals("data"))
            {
                Assert.Equal(JsonValueKind.Object, member.Value.ValueKind);
                foreach (var d in member.Value.EnumerateObject())
                    Assert.True(d.Value.ValueKind == JsonValueKind.String, $"data.{d.Name} is {d.Value.ValueKind}");
            }
            else
            {
                Assert.True(member.Value.ValueKind == JsonValueKind.String, $"{member.Name} is {member.Value.ValueKind}");
            }
        }
        Assert.True(inner.TryGetProperty("data", out _), $"no data in {inner}");
    }

    public async ValueTask DisposeAsync()
    {
        if (Socket.State == WebSocketState.Open)
        {
            try
            {
                using var cts = new CancellationTokenSource(CloseWait);
                await Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException) { }
        }
        Socket.Dispose();
    }
}
