using Microsoft.Extensions.Logging;

namespace Trivium.Desktop;

/// <summary>
/// The local server being joined or started on the thread pool while the window opens and the game is
/// built. The addresses the game is given are known early (<see cref="WaitForAddresses"/>: the joined
/// server's, or the ports a start is about to bind); requests to them wait until the server answers
/// (<see cref="CreateHandler"/> for HTTP, <see cref="ResolveAsync"/> for the match WebSocket) and go to
/// the address the server really took when a start had to move to other ports. When the start fails,
/// those requests fail with its reason. Disposing waits for the start and stops a started server.
/// </summary>
internal sealed class LocalServerStart : IDisposable
{
    private readonly TaskCompletionSource<(string Api, string Match)> _addresses = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private LocalServerStart(Func<Action<string, string>, Task<LocalServer>> start)
    {
        Ready = Task.Run(() => start((api, match) => _addresses.TrySetResult((api, match))));
        Ready.ContinueWith(t =>
        {
            if (t.Exception is { } e) _addresses.TrySetException(e.InnerExceptions);
            else _addresses.TrySetResult((t.Result.ApiUrl, t.Result.MatchUrl));
        }, TaskScheduler.Default);
    }

    /// <summary>The joined or started server; faults with the reason the start failed.</summary>
    public Task<LocalServer> Ready { get; }

    /// <summary>
    /// Begins joining or starting the server for a window started with <paramref name="args"/>; null when
    /// an API address is configured (no local server then).
    /// </summary>
    public static LocalServerStart? Begin(IReadOnlyList<string> args, Func<string, string?> environment, LocalServerOptions options, ILoggerFactory loggers)
    {
        if (LocalServer.ApiConfigured(args, environment)) return null;
        return new LocalServerStart(known => LocalServer.JoinOrStartAsync(options, loggers, CancellationToken.None, known));
    }

    /// <summary>A start of <paramref name="start"/> (tests: a server that answers when they say so).</summary>
    internal static LocalServerStart For(Func<Action<string, string>, Task<LocalServer>> start) => new(start);

    /// <summary>The API and match addresses to give the game; blocks until they are known.</summary>
    /// <exception cref="IOException">The start failed before the addresses were known (and the others the start throws).</exception>
    public (string Api, string Match) WaitForAddresses()
    {
        try
        {
            return _addresses.Task.GetAwaiter().GetResult();
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1)
        {
            throw e.InnerExceptions[0];
        }
    }

    /// <summary>
    /// The address to open for <paramref name="address"/>: once the server answers, its own address in
    /// place of the one given out early (the same unless the start moved ports); any other address at once.
    /// </summary>
    /// <exception cref="HttpRequestException">The server did not start.</exception>
    public async Task<Uri> ResolveAsync(Uri address, CancellationToken ct)
    {
        if (!_addresses.Task.IsCompletedSuccessfully) return address;
        var (api, match) = _addresses.Task.Result;
        bool toApi = SameOrigin(address, new Uri(api));
        bool toMatch = !toApi && SameOrigin(address, new Uri(match));
        if (!toApi && !toMatch) return address;
        LocalServer server;
        try
        {
            server = await Ready.WaitAsync(ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new HttpRequestException("The local server did not start: " + e.Message, e);
        }
        var actual = new Uri(toApi ? server.ApiUrl : server.MatchUrl);
        if (SameOrigin(address, actual)) return address;
        return new UriBuilder(address) { Scheme = actual.Scheme, Host = actual.Host, Port = actual.Port }.Uri;
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    /// <summary>A handler for the game's HTTP client: requests to the local server wait for it (see <see cref="ResolveAsync"/>).</summary>
    public DelegatingHandler CreateHandler() => new WaitingHandler(this);

    private sealed class WaitingHandler(LocalServerStart start) : DelegatingHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri is { IsAbsoluteUri: true } uri) request.RequestUri = await start.ResolveAsync(uri, cancellationToken).ConfigureAwait(false);
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
            SendAsync(request, cancellationToken).GetAwaiter().GetResult();
    }

    /// <summary>Waits for the start and stops what it started (every caller waits for the same stop; a failed start has nothing to stop).</summary>
    public void Dispose()
    {
        if (!Ready.IsCompletedSuccessfully)
        {
            try
            {
                Ready.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or InvalidDataException
                                          or HttpRequestException or OperationCanceledException)
            {
                return;
            }
        }
        Ready.Result.Dispose();
    }
}
