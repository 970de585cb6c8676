/*
 * Runs a small web host that turns each HTTP request into an AutomationRequest and writes the
 * endpoint's answer back as the response. StartAsync builds and binds the host before it
 * constructs the server object, so an instance exists only once its port is known. Each request
 * then passes through HandleAsync, which checks the peer, reads the bounded body and extracts the
 * key before calling the endpoint. The instance owns both the host and the endpoint it was given,
 * and disposing it ends both.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Automation;

namespace Trivium.Desktop.Automation;

/// <summary>
/// The automation port's listener: Kestrel on 127.0.0.1 only, handing every request to an
/// <see cref="AutomationEndpoint"/>. It logs no request (the key travels in a header), refuses any peer
/// that is not this machine's loopback and bodies longer than the endpoint takes, and sends nothing
/// that a browser page could read across origins.
/// </summary>
internal sealed class AutomationServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly AutomationEndpoint _endpoint;

    private AutomationServer(WebApplication app, AutomationEndpoint endpoint, int port)
    {
        _app = app;
        _endpoint = endpoint;
        Port = port;
    }

    public int Port { get; }
    public string Address => $"http://127.0.0.1:{Port}";

    /// <summary>Starts listening on <paramref name="port"/> (0: one the system picks).</summary>
    public static async Task<AutomationServer> StartAsync(int port, AutomationEndpoint endpoint, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(AutomationServer).Assembly.GetName().Name });
        builder.Logging.ClearProviders();
        // The last registration of a service wins, so this replaces the console lifetime the
        // builder added.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, NoSignalsLifetime>();
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel enforces this while the body is read, throwing the BadHttpRequestException
            // that HandleAsync answers with 413.
            k.Limits.MaxRequestBodySize = AutomationEndpoint.MaxBodyBytes;
            k.Listen(IPAddress.Loopback, port);
        });
        var app = builder.Build();
        app.Run(context => HandleAsync(context, endpoint));
        await app.StartAsync(ct).ConfigureAwait(false);
        // With port 0 the real number exists only after the start, when Urls holds the bound
        // address.
        var bound = new Uri(app.Urls.First()).Port;
        return new AutomationServer(app, endpoint, bound);
    }

    internal static async Task HandleAsync(HttpContext context, AutomationEndpoint endpoint)
    {
        var request = context.Request;
        var response = context.Response;
        // Set before the checks below, so the 403 and 413 answers carry these headers too.
        response.Headers.CacheControl = "no-store";
        response.Headers.XContentTypeOptions = "nosniff";
        // A connection without a remote address is refused as well.
        if (context.Connection.RemoteIpAddress is not { } peer || !IPAddress.IsLoopback(peer))
        {
            response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        byte[] body;
        try
        {
            body = await ReadBodyAsync(request, context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException)
        {
            response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        // A missing or repeated key header becomes null, leaving the refusal to the endpoint.
        string? key = request.Headers.TryGetValue(AutomationEndpoint.KeyHeader, out var values) && values.Count == 1 ? values[0] : null;
        var answer = await endpoint.HandleAsync(new AutomationRequest(request.Method, request.Path.Value ?? "", key, body), context.RequestAborted).ConfigureAwait(false);
        response.StatusCode = answer.Status;
        response.ContentType = answer.ContentType;
        response.ContentLength = answer.Body.Length;
        await response.Body.WriteAsync(answer.Body, context.RequestAborted).ConfigureAwait(false);
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request, CancellationToken ct)
    {
        // A chunked request has no ContentLength; comparing null gives false, so the loop below
        // does the counting.
        if (request.ContentLength > AutomationEndpoint.MaxBodyBytes) throw new BadHttpRequestException("too long", StatusCodes.Status413PayloadTooLarge);
        using var ms = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await request.Body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer never exceeds the limit: exactly
            // MaxBodyBytes passes, one byte more throws.
            if (ms.Length + n > AutomationEndpoint.MaxBodyBytes) throw new BadHttpRequestException("too long", StatusCodes.Status413PayloadTooLarge);
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Requests still running get two seconds to finish; the finally block disposes the
            // host even if stopping fails.
            using var within = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _app.StopAsync(within.Token).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            // Disposed after the host, because running requests may still call it.
            _endpoint.Dispose();
        }
    }

    /// <summary>
    /// Blocks until the stop ends; ConfigureAwait(false) above keeps the continuations off the
    /// blocked thread's context.
    /// </summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
