/*
 * Plays the browser's part against the loopback listener that receives a sign-in redirect. One
 * listener is first sent requests it must refuse, then the one it must take, and finally
 * connection attempts until its port is closed. The order matters, because the accepted request
 * completes Answer and shuts the listener down.
 */
using System.Net.Sockets;
using Trivium.Desktop.Platform.SignIn;
using Trivium.Game.Platform;

namespace Trivium.Desktop.Tests;

public sealed class LoopbackRedirectTests
{
    private static readonly BrowserSignInPage Page = new("Title", "Done: return to the game", "Failed: return to the game");

    [Fact]
    public async Task Only_a_get_of_the_root_with_the_expected_state_is_taken_and_the_listener_then_closes()
    {
        await using var redirect = await LoopbackRedirect.StartAsync("expected-state", Page, CancellationToken.None);
        Assert.Equal("127.0.0.1", redirect.RedirectUri.Host);
        Assert.All(redirect.Addresses, a => Assert.StartsWith("http://127.0.0.1:", a, StringComparison.Ordinal));
        using var http = new HttpClient { BaseAddress = redirect.RedirectUri };

        (HttpMethod Method, string Path, int Status)[] refused =
        [
            (HttpMethod.Get, "favicon.ico", 404),
            (HttpMethod.Post, "?state=expected-state&code=c1", 404),
            (HttpMethod.Get, "other?state=expected-state&code=c1", 404),
            (HttpMethod.Get, "?code=c1", 400),
            (HttpMethod.Get, "?state=forged&code=c1", 400),
            (HttpMethod.Get, "?state=expected-stat&code=c1", 400),
        ];
        // A wrong method or path gives 404; a GET of the root with a missing or wrong state gives
        // 400. "expected-stat" is one character short, so a comparison by prefix would be caught.
        // Answer must stay incomplete after each refusal.
        foreach (var (method, path, status) in refused)
        {
            using var response = await http.SendAsync(new HttpRequestMessage(method, path));
            Assert.Equal(status, (int)response.StatusCode);
            Assert.False(redirect.Answer.IsCompleted, $"{method} {path} was taken");
        }

        using (var taken = await http.GetAsync("?state=expected-state&code=the-code"))
        {
            Assert.Equal(200, (int)taken.StatusCode);
            Assert.Contains("Done: return to the game", await taken.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            Assert.Equal("no-store", taken.Headers.CacheControl?.ToString());
        }
        var answer = await redirect.Answer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("the-code", answer["code"]);

        var closed = false;
        // Closing may lag behind the answer, so this tries up to 100 times with 50 ms pauses,
        // about five seconds. A refused connection throws SocketException, which is the sign
        // awaited.
        for (int i = 0; i < 100 && !closed; i++)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync("127.0.0.1", redirect.RedirectUri.Port);
                await Task.Delay(50);
            }
            catch (SocketException)
            {
                closed = true;
            }
        }
        Assert.True(closed, "the listener still accepts connections after its one answer");
    }
}
