using System.Net;

namespace Trivium.Engine.Net;

/// <summary>
/// Builds the one <see cref="HttpClient"/> the game shares for API calls and picture downloads: pooled
/// connections renewed every two minutes (so DNS changes are seen), automatic decompression, a 10-second
/// connect timeout, and the <see cref="TransportPolicy"/> applied to every request.
/// </summary>
public static class HttpClientFactory
{
    /// <summary>Overall time limit of one request unless the caller gives another.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The socket handler with the game's connection settings.</summary>
    public static SocketsHttpHandler CreateHandler() => new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        // Redirects are followed by TransportPolicyHandler, so that every hop is checked.
        AllowAutoRedirect = false,
    };

    /// <summary>
    /// A client over a new handler; create one per process and share it. <paramref name="outer"/>, when
    /// given, sees every request first (before the transport policy) and is disposed with the client.
    /// </summary>
    public static HttpClient Create(TimeSpan? timeout = null, DelegatingHandler? outer = null)
    {
        HttpMessageHandler handler = new TransportPolicyHandler(CreateHandler());
        if (outer != null)
        {
            outer.InnerHandler = handler;
            handler = outer;
        }
        var client = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = timeout ?? DefaultTimeout,
        };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Trivium/1.0");
        return client;
    }
}

/// <summary>
/// Refuses requests to addresses that <see cref="TransportPolicy"/> does not allow, and follows redirects of
/// GET and HEAD requests itself (at most <see cref="MaxRedirects"/>) so that every hop passes the same check.
/// Other methods get the redirect answer as it is. The Authorization header never travels to another host.
/// </summary>
public sealed class TransportPolicyHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    public const int MaxRedirects = 5;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Demand(request.RequestUri);
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (request.Method != HttpMethod.Get && request.Method != HttpMethod.Head) return response;

        for (int hop = 0; hop < MaxRedirects && IsRedirect(response.StatusCode) && response.Headers.Location is { } location; hop++)
        {
            var next = location.IsAbsoluteUri ? location : new Uri(request.RequestUri!, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps) return response;
            Demand(next);
            response.Dispose();
            var follow = new HttpRequestMessage(request.Method, next) { Version = request.Version, VersionPolicy = request.VersionPolicy };
            foreach (var h in request.Headers)
            {
                if (h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase) &&
                    !string.Equals(next.Authority, request.RequestUri!.Authority, StringComparison.OrdinalIgnoreCase)) continue;
                follow.Headers.TryAddWithoutValidation(h.Key, h.Value);
            }
            request = follow;
            response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        return response;
    }

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
        SendAsync(request, cancellationToken).GetAwaiter().GetResult();

    private static bool IsRedirect(HttpStatusCode code) =>
        code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static void Demand(Uri? uri)
    {
        if (!TransportPolicy.IsAllowed(uri))
            throw new HttpRequestException(
                "Refusing an unencrypted request to " + Authority(uri) + "; plain http:// is for this machine only");
    }

    private static string Authority(Uri? uri) =>
        uri is null ? "(none)" : uri.IsAbsoluteUri ? uri.Scheme + "://" + uri.Authority : "(relative address)";
}
