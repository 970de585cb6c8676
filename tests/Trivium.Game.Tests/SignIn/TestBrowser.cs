using System.Collections.Concurrent;
using Trivium.Engine.Platform;

namespace Trivium.Game.Tests.SignIn;

/// <summary>
/// The system browser in the sign-in tests: it follows every address it is asked to open with an
/// HttpClient (redirects included, as a browser would), unless told to stay put, and keeps the pages
/// it ended on.
/// </summary>
public sealed class TestBrowser : IUrlOpener, IDisposable
{
    private readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = true }) { Timeout = TimeSpan.FromSeconds(20) };

    public sealed record Visit(string Opened, Uri? EndedOn, int Status, string Body);

    /// <summary>Whether opened addresses are followed; off: a player who closed the browser.</summary>
    public bool Follows { get; set; } = true;

    public ConcurrentQueue<string> Opened { get; } = new();
    /// <summary>The pages the browser ended on, in the order they finished loading (status 0: no connection).</summary>
    public ConcurrentQueue<Visit> Visits { get; } = new();

    public void Open(string url)
    {
        Opened.Enqueue(url);
        if (Follows) _ = Task.Run(() => FollowAsync(url));
    }

    private async Task FollowAsync(string url)
    {
        try
        {
            using var response = await _http.GetAsync(url);
            Visits.Enqueue(new Visit(url, response.RequestMessage?.RequestUri, (int)response.StatusCode, await response.Content.ReadAsStringAsync()));
        }
        catch (HttpRequestException)
        {
            Visits.Enqueue(new Visit(url, null, 0, ""));
        }
    }

    public void Dispose() => _http.Dispose();
}
