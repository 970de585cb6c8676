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
        MaxAutomaticRedirections = 5,
    };

    /// <summary>A client over a new handler; create one per process and share it.</summary>
    public static HttpClient Create(TimeSpan? timeout = null)
    {
        var client = new HttpClient(new TransportPolicyHandler(CreateHandler()), disposeHandler: true)
        {
            Timeout = timeout ?? DefaultTimeout,
        };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Trivium/1.0");
        return client;
    }
}

/// <summary>Refuses requests to addresses that <see cref="TransportPolicy"/> does not allow.</summary>
public sealed class TransportPolicyHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!TransportPolicy.IsAllowed(request.RequestUri))
            return Task.FromException<HttpResponseMessage>(new HttpRequestException(
                "Refusing an unencrypted request to " + Authority(request.RequestUri) + "; plain http:// is for this machine only"));
        return base.SendAsync(request, cancellationToken);
    }

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!TransportPolicy.IsAllowed(request.RequestUri))
            throw new HttpRequestException(
                "Refusing an unencrypted request to " + Authority(request.RequestUri) + "; plain http:// is for this machine only");
        return base.Send(request, cancellationToken);
    }

    private static string Authority(Uri? uri) =>
        uri is null ? "(none)" : uri.IsAbsoluteUri ? uri.Scheme + "://" + uri.Authority : "(relative address)";
}
