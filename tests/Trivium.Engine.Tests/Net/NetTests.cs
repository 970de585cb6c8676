/*
 * Checks which addresses the engine may contact without encryption, how redirects behave under
 * that rule, how long a reachability answer is reused, and that a client from the factory works
 * over a real socket. The policy and reachability tests touch no network: RecordingHandler ends
 * the handler chain and notes what reached it, while ManualTime and a probe delegate replace the
 * clock and the system query. The factory test runs a one-request TCP server on loopback instead,
 * because compression and request headers show up on the wire. Each test builds its own objects,
 * so no state passes between them.
 */
using System.Net;
using Trivium.Engine.Net;
using Trivium.Engine.Tests.Storage;

namespace Trivium.Engine.Tests.Net;

public class TransportPolicyTests
{
    [Theory]
    [InlineData("https://api.example.com/service_new", true)]
    [InlineData("wss://match.example.com/", true)]
    [InlineData("HTTPS://API.EXAMPLE.COM/", true)]
    [InlineData("http://127.0.0.1:5000/service_new", true)]
    [InlineData("http://127.8.9.10/", true)]
    [InlineData("ws://localhost:2000/", true)]
    [InlineData("http://LOCALHOST/", true)]
    [InlineData("ws://[::1]:2000/", true)]
    [InlineData("http://[::ffff:127.0.0.1]/", true)]
    [InlineData("http://api.example.com/service_new", false)]
    [InlineData("ws://192.168.1.20:2000/", false)]
    [InlineData("http://128.0.0.1/", false)]
    [InlineData("http://[::2]/", false)]
    [InlineData("http://localhost.example.com/", false)]
    [InlineData("http://127.0.0.1.example.com/", false)]
    [InlineData("http://0.0.0.0/", false)]
    [InlineData("ftp://localhost/", false)]
    [InlineData("file:///etc/passwd", false)]
    public void Plain_transport_only_to_loopback(string address, bool allowed)
    {
        Assert.Equal(allowed, TransportPolicy.IsAllowed(new Uri(address)));
    }

    [Fact]
    public void Relative_or_missing_address_is_refused()
    {
        Assert.False(TransportPolicy.IsAllowed(null));
        // Reading Scheme or Host of a relative Uri throws InvalidOperationException, so the policy
        // has to settle this case before it looks at either.
        Assert.False(TransportPolicy.IsAllowed(new Uri("/service_new", UriKind.Relative)));
    }

    [Fact]
    public async Task Handler_refuses_remote_plain_http_before_sending()
    {
        var inner = new RecordingHandler();
        using var client = new HttpClient(new TransportPolicyHandler(inner));

        // The query can hold a credential, so the message must leave it out. The empty Sent list
        // shows the refusal came before the request was passed on.
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync("http://api.example.com/x?token=abc"));
        Assert.DoesNotContain("token=abc", refused.Message);
        Assert.Empty(inner.Sent);

        var ok = await client.GetAsync("http://127.0.0.1:9/pic.png");
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        await client.GetAsync("https://api.example.com/x");
        Assert.Equal(["http://127.0.0.1:9/pic.png", "https://api.example.com/x"], inner.Sent);
    }

    [Fact]
    public async Task Redirects_are_followed_only_to_allowed_addresses_and_the_token_stays_on_its_host()
    {
        // The keys must equal RequestUri.ToString(), which is what the handler looks up. "/b" has
        // to be resolved against the address just requested.
        var inner = new RecordingHandler
        {
            Redirects =
            {
                ["http://127.0.0.1:9/a"] = "/b",
                ["http://127.0.0.1:9/b"] = "https://cdn.example.com/c",
                ["http://127.0.0.1:9/evil"] = "http://cdn.example.com/plain",
            },
        };
        using var client = new HttpClient(new TransportPolicyHandler(inner));

        var request = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:9/a");
        request.Headers.TryAddWithoutValidation("Authorization", "secret");
        var ok = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(["http://127.0.0.1:9/a", "http://127.0.0.1:9/b", "https://cdn.example.com/c"], inner.Sent);
        // One entry per hop: /a and /b share a host and keep the header, the hop to
        // cdn.example.com must lose it.
        Assert.Equal([true, true, false], inner.HadAuthorization);

        // The request to /evil itself goes out, as loopback is allowed; the exception comes from
        // its redirect target.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync("http://127.0.0.1:9/evil"));
        Assert.DoesNotContain("http://cdn.example.com/plain", inner.Sent);

        // A redirected POST is not followed, so the caller gets the 302 itself.
        var post = await client.PostAsync("http://127.0.0.1:9/a", new StringContent(""));
        Assert.Equal(HttpStatusCode.Found, post.StatusCode);
    }

    /// <summary>
    /// Answers 302 for an address in Redirects and 200 otherwise. Sent and HadAuthorization grow
    /// together, so the same index in both means the same request.
    /// </summary>
    private sealed class RecordingHandler : HttpMessageHandler
    {
        public List<string> Sent { get; } = [];
        public List<bool> HadAuthorization { get; } = [];
        public Dictionary<string, string> Redirects { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var uri = request.RequestUri!.ToString();
            Sent.Add(uri);
            HadAuthorization.Add(request.Headers.Contains("Authorization"));
            if (Redirects.TryGetValue(uri, out var to))
            {
                var r = new HttpResponseMessage(HttpStatusCode.Found);
                r.Headers.Location = new Uri(to, UriKind.RelativeOrAbsolute);
                return Task.FromResult(r);
            }
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));
        }
    }
}

public class ReachabilityTests
{
    [Fact]
    public void Answer_is_cached_for_a_second_and_refreshed_after_changes()
    {
        var time = new ManualTime(DateTimeOffset.UnixEpoch);
        var probes = 0;
        var up = true;
        // The probe counts its calls and reads the captured flag, which tells a cached answer from
        // a fresh one.
        using var reach = new NetworkReachability(time, () => { probes++; return up; }, listen: false);

        Assert.True(reach.IsReachable);
        up = false;
        time.Advance(TimeSpan.FromMilliseconds(999));
        Assert.True(reach.IsReachable);
        Assert.Equal(1, probes);

        // The answer is now exactly 1000 ms old, and that already counts as expired.
        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.False(reach.IsReachable);
        Assert.Equal(2, probes);

        up = true;
        reach.Invalidate();  // what a network change notification does
        Assert.True(reach.IsReachable);
        Assert.Equal(3, probes);
    }

    [Fact]
    public void Probe_failure_reads_as_unreachable()
    {
        using var reach = new NetworkReachability(new ManualTime(DateTimeOffset.UnixEpoch),
            () => throw new System.Net.NetworkInformation.NetworkInformationException(), listen: false);
        Assert.False(reach.IsReachable);
    }

    [Fact]
    public void Manual_reachability_follows_its_setting()
    {
        var manual = new ManualReachability();
        Assert.True(manual.IsReachable);
        manual.IsReachable = false;
        Assert.False(((IReachability)manual).IsReachable);
    }
}

public class HttpClientFactoryTests
{
    [Fact]
    public async Task Shared_client_talks_to_loopback_decompresses_and_refuses_remote_plain_http()
    {
        var body = "{\"err\":\"0\",\"msg\":\"olá\"}"u8.ToArray();
        byte[] gzipped;
        using (var buffer = new MemoryStream())
        {
            // GZipStream writes its trailer when disposed, so this block must end before ToArray;
            // leaveOpen keeps the buffer usable after that.
            using (var gzip = new System.IO.Compression.GZipStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                gzip.Write(body);
            gzipped = buffer.ToArray();
        }

        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var socket = await listener.AcceptTcpClientAsync();
            var stream = socket.GetStream();
            var request = new List<byte>();
            var one = new byte[1];
            // Reads up to the blank line that ends the head, or to the end of the stream. A GET
            // has no body, so nothing is left over.
            while (!request.TakeLast(4).SequenceEqual("\r\n\r\n"u8.ToArray()) && await stream.ReadAsync(one) == 1)
                request.Add(one[0]);
            var head = System.Text.Encoding.ASCII.GetBytes(
                "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Encoding: gzip\r\nContent-Length: " +
                gzipped.Length + "\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head);
            await stream.WriteAsync(gzipped);
            return System.Text.Encoding.ASCII.GetString(request.ToArray());
        });

        using var client = HttpClientFactory.Create(TimeSpan.FromSeconds(10));
        var text = await client.GetStringAsync($"http://127.0.0.1:{port}/service_new");

        Assert.Equal("{\"err\":\"0\",\"msg\":\"olá\"}", text);
        // Awaiting the server task also brings out an exception thrown inside it.
        var sent = await serve;
        Assert.Contains("Accept-Encoding: ", sent, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("gzip", sent);
        // Names under .invalid do not resolve, so the start of the message tells a policy refusal
        // from a failed lookup.
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync("http://example.invalid/"));
        Assert.StartsWith("Refusing an unencrypted request", refused.Message);
    }
}
