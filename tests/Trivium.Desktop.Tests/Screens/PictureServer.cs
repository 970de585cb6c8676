/*
 * Runs a small in-process web server that answers GET requests from a dictionary of PNG bytes. A
 * caller awaits StartAsync, adds pictures to Files, builds addresses from Base, and disposes the
 * server when done.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Trivium.Desktop.Tests.Screens;

/// <summary>Serves pictures by path on 127.0.0.1:0 for the window screenshot runs.</summary>
public sealed class PictureServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private PictureServer(WebApplication app) => _app = app;

    /// <summary>
    /// Keys start with a slash and are case-sensitive, as in "/flag.png". Requests read this on
    /// other threads, so entries can be added while the server runs.
    /// </summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    public string Base { get; private set; } = "";

    public static async Task<PictureServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new PictureServer(app);
        // The catch-all value arrives without its leading slash, which is put back to match the
        // keys.
        app.MapGet("/{**path}", (string path) =>
            server.Files.TryGetValue("/" + path, out var bytes) ? Results.Bytes(bytes, "image/png") : Results.NotFound());
        await app.StartAsync();
        // Port 0 lets the system choose, so the real address is known only after the start.
        server.Base = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
