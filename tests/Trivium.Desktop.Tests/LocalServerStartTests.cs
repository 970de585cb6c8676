/*
 * Checks the handle a window holds while its server is still starting. The start delegate first
 * publishes addresses through its callback, which releases WaitForAddresses, and later finishes
 * with a server or an exception. Until then, requests sent through CreateHandler to those
 * addresses wait; afterwards they go to the server's actual address or fail with the start's
 * reason. Two tests control that moment with a TaskCompletionSource, and the third starts a real
 * server through Begin.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Net;

namespace Trivium.Desktop.Tests;

/// <summary>The local server started beside the window: addresses known at once, requests held until it answers.</summary>
public sealed class LocalServerStartTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "trivium-server-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never use the data folder end here as well: the missing folder raises
        // DirectoryNotFoundException, which is an IOException.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task Requests_to_the_given_address_wait_for_the_server_and_reach_it_where_it_really_listens()
    {
        await using var real = await AnsweringServerAsync();
        var actualApi = real.Urls.First() + "/service_new";
        var actualMatch = "ws://127.0.0.1:" + new Uri(real.Urls.First()).Port + "/";
        // Given out before the start: ports where nothing listens (as when a start has to move).
        var givenApi = $"http://127.0.0.1:{Ports.Free()}/service_new";
        var givenMatch = $"ws://127.0.0.1:{Ports.Free()}/";
        // Holds the start open: the server does not count as ready until the test sets this
        // result.
        var release = new TaskCompletionSource();
        using var start = LocalServerStart.For(async known =>
        {
            known(givenApi, givenMatch);
            await release.Task;
            return LocalServer.At(actualApi, actualMatch);
        });
        Assert.Equal((givenApi, givenMatch), start.WaitForAddresses());
        using var http = HttpClientFactory.Create(outer: start.CreateHandler());

        // Deliberately not awaited, because the request has to stay pending until the release
        // below.
        var held = http.PostAsync(givenApi, new FormUrlEncodedContent([new("EN", "ADT")]));
        Assert.False(held.IsCompleted);
        // Any other address goes at once, while the server's requests wait.
        using (var other = await http.GetAsync(real.Urls.First() + "/other")) Assert.Equal("other", await other.Content.ReadAsStringAsync());
        Assert.False(held.IsCompleted);
        // An address that is not the server's comes back unchanged, and without waiting, since the
        // start is still held here.
        Assert.Equal(new Uri("https://example.com/a.png"), await start.ResolveAsync(new Uri("https://example.com/a.png"), CancellationToken.None));

        release.SetResult();
        using var answer = await held.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("api ADT", await answer.Content.ReadAsStringAsync());
        // Only the address is exchanged and the query is kept: "?room=1" on the given match
        // address arrives as "?room=1" on the actual one.
        Assert.Equal(new Uri(actualMatch + "?room=1"), await start.ResolveAsync(new Uri(givenMatch + "?room=1"), CancellationToken.None));
    }

    [Fact]
    public async Task A_failed_start_fails_the_requests_waiting_for_it_with_its_reason()
    {
        var givenApi = $"http://127.0.0.1:{Ports.Free()}/service_new";
        var givenMatch = $"ws://127.0.0.1:{Ports.Free()}/";
        var fail = new TaskCompletionSource();
        using var start = LocalServerStart.For(async known =>
        {
            known(givenApi, givenMatch);
            await fail.Task;
            throw new IOException("database is locked");
        });
        start.WaitForAddresses();
        using var http = HttpClientFactory.Create(outer: start.CreateHandler());
        // Sent before the failure, so this covers a request that is already waiting; the
        // ResolveAsync call below covers one made after the start has failed.
        var held = http.PostAsync(givenApi, new FormUrlEncodedContent([new("EN", "ADT")]));
        fail.SetResult();
        // The start's IOException reaches callers as an HttpRequestException, the type HTTP code
        // already handles, with the reason kept in its message.
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => held);
        Assert.Contains("database is locked", e.Message);
        var ws = await Assert.ThrowsAsync<HttpRequestException>(() => start.ResolveAsync(new Uri(givenMatch), CancellationToken.None));
        Assert.Contains("database is locked", ws.Message);
        // The using declaration disposes it again at the end of the test, so a second Dispose must
        // be harmless too.
        start.Dispose(); // nothing to stop, nothing thrown

        // A start that fails before any address is known fails the window's start with its reason.
        using var early = LocalServerStart.For(_ => Task.FromException<LocalServer>(new UnauthorizedAccessException("data folder not writable")));
        // Here the callback is never called, so WaitForAddresses must end with the failure instead
        // of blocking, and it throws the start's own exception type rather than an
        // HttpRequestException.
        Assert.Equal("data folder not writable", Assert.Throws<UnauthorizedAccessException>(() => early.WaitForAddresses()).Message);
    }

    [Fact]
    public async Task A_window_gets_the_fixed_address_at_once_and_its_first_request_is_answered_by_the_server_it_starts()
    {
        int port = Ports.Free();
        var options = new LocalServerOptions { ApiPort = port, MatchPort = 0, DataDir = _data, ProbeTimeout = TimeSpan.FromSeconds(10) };
        // Begin returns null when the arguments name an API, as the last assertion shows. With no
        // arguments and an empty environment it must return a start.
        var start = LocalServerStart.Begin([], _ => null, options, NullLoggerFactory.Instance)!;
        try
        {
            var (api, match) = start.WaitForAddresses();
            Assert.Equal($"http://127.0.0.1:{port}/service_new", api);
            // MatchPort 0 leaves the port open, so only the prefix can be checked now; the full
            // address is compared once the server is ready.
            Assert.StartsWith("ws://127.0.0.1:", match);
            // Sent while the server may still be preparing its database: it waits and gets the API's answer.
            // A first start fills the database with the content, which takes long on a loaded machine.
            using var http = HttpClientFactory.Create(TimeSpan.FromMinutes(3), outer: start.CreateHandler());
            using var answer = await http.PostAsync(api, new FormUrlEncodedContent([new("EN", "ADT")]));
            using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            Assert.True(json.RootElement.TryGetProperty("err", out _), json.RootElement.ToString());
            var server = await start.Ready;
            // Started is set only in the window that runs the server, so this rules out having
            // joined another one.
            Assert.NotNull(server.Started);
            Assert.Equal(match, server.MatchUrl);
        }
        finally
        {
            start.Dispose();
        }
        // Probed straight after Dispose with no polling, so Dispose must not return before the
        // server has released its port.
        var after = await LocalServer.ProbeAsync(port, _data, TimeSpan.FromMilliseconds(400), CancellationToken.None);
        Assert.False(after.PortInUse);
        Assert.Null(LocalServerStart.Begin(["--api", "http://127.0.0.1:9/service_new"], _ => null, options, NullLoggerFactory.Instance));
    }

    /// <summary>A server on a free port answering "api EN" on POST /service_new and "other" on GET /other.</summary>
    private static async Task<WebApplication> AnsweringServerAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose. The real port appears in Urls only after StartAsync, so
        // callers get the app already started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost("/service_new", async (HttpContext http) =>
        {
            // Echoing the form field shows that the body survived the wait: EN=ADT gives "api
            // ADT".
            var form = await http.Request.ReadFormAsync();
            return "api " + form["EN"];
        });
        app.MapGet("/other", () => "other");
        await app.StartAsync();
        // The caller owns the running server and has to dispose it.
        return app;
    }
}
