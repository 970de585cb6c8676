using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Trivium.Game.Tests.Api;

/// <summary>
/// A fake API that records every request and answers what the test tells it, including answers the
/// real server never gives and dropped connections. Either a tiny server on 127.0.0.1:0 that the game
/// reaches over HTTP (<see cref="StartAsync"/>), or, for tests about what the game sends rather than how
/// HTTP carries it, the game's API transport itself (<see cref="InMemory"/>): a post is recorded the
/// moment the game makes it, so stepping the host is enough to see that nothing was sent.
/// </summary>
public sealed class FakeApi : IAsyncDisposable
{
    /// <summary>One received request.</summary>
    public sealed record Received(
        string Body,
        string ContentType,
        bool HasAuthorization,
        string Authorization,
        IReadOnlyList<KeyValuePair<string, string>> Fields,
        IReadOnlyList<(string Name, string FileName, string ContentType, byte[] Bytes)> Files,
        string AcceptLanguage = "")
    {
        public string? Field(string name) => Fields.FirstOrDefault(f => f.Key == name).Value;
    }

    /// <summary>What to answer: a status and body, or a dropped connection.</summary>
    public sealed record Reply(int Status, string Body, bool Drop = false)
    {
        public static Reply Json(string body, int status = 200) => new(status, body);
        public static readonly Reply Dropped = new(0, "", true);
    }

    private readonly WebApplication? _app;
    private readonly ConcurrentQueue<Received> _requests = new();

    private FakeApi(WebApplication? app) => _app = app;

    public string Url { get; private set; } = "";

    /// <summary>The transport to register in the game, for a fake made by <see cref="InMemory"/>; null for one over HTTP.</summary>
    public Game.Api.IApiTransport? Transport { get; private set; }

    /// <summary>
    /// A fake that is the game's API transport: nothing listens, the posts never leave the process. Its
    /// <see cref="Url"/> is a loopback address the game accepts and never dials.
    /// </summary>
    public static FakeApi InMemory()
    {
        var fake = new FakeApi(null) { Url = "http://127.0.0.1:9/service_new" };
        fake.Transport = new InMemoryTransport(fake);
        return fake;
    }

    /// <summary>An in-memory fake that drops every post, as a server that cannot be reached: the game tries again later.</summary>
    public static FakeApi Unreachable()
    {
        var fake = InMemory();
        fake.Answer = (_, _) => Task.FromResult(Reply.Dropped);
        return fake;
    }

    /// <summary>An in-memory fake that records every post and never answers one.</summary>
    public static FakeApi Silent()
    {
        var fake = InMemory();
        var never = new TaskCompletionSource<Reply>(TaskCreationOptions.RunContinuationsAsynchronously).Task;
        fake.Answer = (_, _) => never;
        return fake;
    }

    /// <summary>The action codes (field EN) of the posts so far, in the order the game made them (for an in-memory fake).</summary>
    public IReadOnlyList<string> Actions => Requests.Select(r => r.Field("EN") ?? "").ToList();

    public IReadOnlyList<Received> Requests => _requests.ToArray();

    /// <summary>Answers request number n (0-based); by default a plain success.</summary>
    public Func<Received, int, Task<Reply>> Answer { get; set; } = (_, _) => Task.FromResult(Reply.Json("""{"err":"0","msg":"","data":""}"""));

    /// <summary>Answers every request with the same body.</summary>
    public void AnswerAlways(string body, int status = 200) => Answer = (_, _) => Task.FromResult(Reply.Json(body, status));

    public static async Task<FakeApi> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var fake = new FakeApi(app);
        app.MapPost("/service_new", fake.HandleAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        fake.Url = address.TrimEnd('/') + "/service_new";
        return fake;
    }

    private async Task HandleAsync(HttpContext http)
    {
        http.Request.EnableBuffering();
        using var reader = new StreamReader(http.Request.Body, leaveOpen: true);
        var body = await reader.ReadToEndAsync();
        http.Request.Body.Position = 0;
        var fields = new List<KeyValuePair<string, string>>();
        var files = new List<(string, string, string, byte[])>();
        var contentType = http.Request.ContentType ?? "";
        if (contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.Ordinal))
        {
            foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=');
                string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
                fields.Add(new(Decode(eq < 0 ? pair : pair[..eq]), eq < 0 ? "" : Decode(pair[(eq + 1)..])));
            }
        }
        else if (http.Request.HasFormContentType)
        {
            var form = await http.Request.ReadFormAsync();
            foreach (var f in form) fields.Add(new(f.Key, f.Value.ToString()));
            foreach (var file in form.Files)
            {
                using var ms = new MemoryStream();
                await file.CopyToAsync(ms);
                files.Add((file.Name, file.FileName, file.ContentType, ms.ToArray()));
            }
        }
        bool hasAuth = http.Request.Headers.TryGetValue("Authorization", out var auth);
        var reply = await Answer(Record(new Received(body, contentType, hasAuth, auth.ToString(), fields, files, http.Request.Headers.AcceptLanguage.ToString()), out int index), index);
        if (reply.Drop)
        {
            http.Abort();
            return;
        }
        http.Response.StatusCode = reply.Status;
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(reply.Body);
    }

    private Received Record(Received received, out int index)
    {
        lock (_requests)
        {
            index = _requests.Count;
            _requests.Enqueue(received);
        }
        return received;
    }

    /// <summary>The posts of the game, recorded as the server would read them, answered by <see cref="Answer"/>.</summary>
    private sealed class InMemoryTransport(FakeApi fake) : Game.Api.IApiTransport
    {
        public async Task<Game.Api.ApiPostResult> PostAsync(Uri url, Game.Api.FormData form, string? token)
        {
            using var content = form.ToContent();
            var body = form.HasFiles ? "" : new StreamReader(content.ReadAsStream()).ReadToEnd();
            var fields = form.Fields.Where(f => f.File == null).Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();
            var files = form.Fields.Where(f => f.File != null)
                .Select(f => (f.Name, f.File!.FileName, f.File.ContentType, f.File.Contents.ToArray())).ToList();
            var received = fake.Record(new Received(body, content.Headers.ContentType?.ToString() ?? "", token != null, token ?? "", fields, files), out int index);
            var reply = await fake.Answer(received, index);
            return reply.Drop
                ? Game.Api.ApiPostResult.Failed("The connection was dropped", networkFailure: true)
                : Game.Api.ApiPostResult.Answer(reply.Status, reply.Body);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_app == null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
