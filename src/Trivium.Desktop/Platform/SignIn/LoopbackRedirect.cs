/*
 * Waits for a browser to come back from a sign-in page, using a small Kestrel server inside the
 * game's own process. StartAsync builds and starts the server and fills in the addresses, so a
 * caller holds the object only once RedirectUri is usable. Requests then reach HandleAsync, and
 * the accepted one completes Answer with its query fields and begins the shutdown. Requests and
 * disposal can run on different threads, so acceptance and shutdown are each guarded by a flag
 * that is swapped atomically.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Trivium.Game.Platform;

namespace Trivium.Desktop.Platform.SignIn;

/// <summary>
/// The one-shot listener a browser sign-in comes back to: 127.0.0.1 only, on a port the system picks.
/// It takes the first GET of "/" whose <c>state</c> is the expected one, answers it with a page that
/// sends the player back to the game, and stops. A request with another or no <c>state</c>, or for
/// another path, is refused and changes nothing; the listener keeps waiting.
/// </summary>
public sealed class LoopbackRedirect : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _state;
    private readonly BrowserSignInPage _page;
    /// <summary>
    /// Continuations run asynchronously so that the flow awaiting Answer does not resume inside
    /// TrySetResult and hold up the request handler.
    /// </summary>
    private readonly TaskCompletionSource<IReadOnlyDictionary<string, string>> _answer =
        new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _taken;
    private int _stopped;

    private LoopbackRedirect(WebApplication app, string state, BrowserSignInPage page)
    {
        _app = app;
        _state = state;
        _page = page;
    }

    /// <summary>The address the provider sends the browser back to: http://127.0.0.1:PORT/.</summary>
    public Uri RedirectUri { get; private set; } = null!;

    /// <summary>The addresses the listener is bound to (loopback only).</summary>
    public IReadOnlyList<string> Addresses { get; private set; } = [];

    /// <summary>The query fields of the accepted redirect.</summary>
    public Task<IReadOnlyDictionary<string, string>> Answer => _answer.Task;

    public static async Task<LoopbackRedirect> StartAsync(string expectedState, BrowserSignInPage page, CancellationToken ct)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(LoopbackRedirect).Assembly.GetName().Name });
        // No logging: the redirect's query carries the authorization code.
        builder.Logging.ClearProviders();
        // The last registration of a single service wins, so this replaces the default console
        // lifetime, which would react to Ctrl+C by itself.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, NoSignalsLifetime>();
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, 0);
        });
        var app = builder.Build();
        var redirect = new LoopbackRedirect(app, expectedState, page);
        // This overload adds the handler that ends the pipeline and does not block; it has to be
        // in place before the server starts.
        app.Run(redirect.HandleAsync);
        await app.StartAsync(ct).ConfigureAwait(false);
        var addresses = app.Urls.ToList();
        var port = new Uri(addresses[0]).Port;
        redirect.Addresses = addresses;
        redirect.RedirectUri = new Uri($"http://127.0.0.1:{port}/");
        return redirect;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        response.Headers.CacheControl = "no-store";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers.XContentTypeOptions = "nosniff";
        if (!HttpMethods.IsGet(request.Method) || request.Path != "/")
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var query = request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal);
        bool ours = query.TryGetValue("state", out var state) && FixedTimeEquals(state, _state);
        // The state is tested first, so a request with a wrong one cannot use up the single
        // acceptance. Of two matching requests, only the one that swaps out the 0 goes on.
        if (!ours || Interlocked.Exchange(ref _taken, 1) == 1)
        {
            response.StatusCode = StatusCodes.Status400BadRequest;
            await WritePageAsync(response, _page.Failed).ConfigureAwait(false);
            return;
        }
        // A refusal with the right state is accepted too: "?error=x&state=S" shows the failed
        // page, yet its fields reach Answer for the caller to judge.
        bool done = query.ContainsKey("code") && !query.ContainsKey("error");
        await WritePageAsync(response, done ? _page.Done : _page.Failed).ConfigureAwait(false);
        // The page is completed before Answer is set, because the caller may dispose the listener
        // as soon as it has the answer. Stopping runs as separate work, since a graceful stop
        // waits for open requests, this one included.
        await response.CompleteAsync().ConfigureAwait(false);
        _answer.TrySetResult(query);
        _ = Task.Run(StopAsync);
    }

    private async Task WritePageAsync(HttpResponse response, string line)
    {
        response.ContentType = "text/html; charset=utf-8";
        var title = WebUtility.HtmlEncode(_page.Title);
        var html = $"""
            <!DOCTYPE html>
            <html><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{title}</title>
            <style>body{"{"}font-family:sans-serif;background:#2A1466;color:#fff;display:flex;min-height:90vh;align-items:center;justify-content:center;text-align:center{"}"}main{"{"}max-width:32em;padding:2em{"}"}</style>
            </head><body><main><h1>{title}</h1><p>{WebUtility.HtmlEncode(line)}</p></main></body></html>
            """;
        await response.WriteAsync(html, Encoding.UTF8).ConfigureAwait(false);
    }

    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private async Task StopAsync()
    {
        // Both an accepted request and DisposeAsync come here; the later caller returns at once,
        // perhaps before the first has finished stopping.
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        try
        {
            using var within = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _app.StopAsync(within.Token).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Ends the wait of anyone still awaiting Answer; it has no effect once an answer is set.
        _answer.TrySetCanceled();
        await StopAsync().ConfigureAwait(false);
    }
}
