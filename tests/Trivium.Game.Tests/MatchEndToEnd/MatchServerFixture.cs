/*
 * Runs a real server for the tests of one class and offers the API calls they need to prepare
 * players and read results. xUnit awaits InitializeAsync before the first test and DisposeAsync
 * after the last, so Server is set whenever a test runs. The helpers all go through PostAsync,
 * which fails the test at once when the API reports an error. SignUpAsync comes first in practice,
 * since the Account it returns carries the token the other helpers send.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;
using MimeKit;
using Trivium.Server;

namespace Trivium.Game.Tests.MatchEndToEnd;

/// <summary>The real Trivium server (API and match server) on loopback ports, with its seeded content.</summary>
public sealed partial class RealMatchServer : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each fixture its own folder, so test classes running at the same time don't
    /// share server data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "trivium-match-e2e-" + Guid.NewGuid().ToString("N"));
    private int _accounts;

    public RunningTriviumServer Server { get; private set; } = null!;
    public HttpClient Http { get; } = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real addresses must be read from Server once
    /// it has started.
    /// </summary>
    public async Task InitializeAsync() =>
        Server = await TriviumServer.StartAsync(new TriviumServerOptions
        {
            ApiPort = 0,
            MatchPort = 0,
            DataDir = Path.Combine(_root, "server"),
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });

    public async Task DisposeAsync()
    {
        Http.Dispose();
        // The server stops before its folder is deleted, since it may hold files open there. A
        // folder that still can't be removed is left behind without failing the tests.
        await Server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public sealed record Account(string UserId, string Token, string FullName);

    /// <summary>Posts a form to the API and returns the answer object.</summary>
    public async Task<JsonElement> PostAsync(string action, string? token, params (string Name, string Value)[] fields)
    {
        var body = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).Append(new("EN", action)));
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.ApiUrl) { Content = body };
        // The token is sent as it stands, without the header's format check.
        if (token != null) request.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var answer = JsonDocument.Parse(text).RootElement.Clone();
        // ToString accepts err as the number 0 or the text "0". The HTTP status isn't looked at,
        // and an answer that isn't JSON already throws while parsing.
        Assert.True(answer.GetProperty("err").ToString() == "0", action + " failed: " + text);
        return answer;
    }

    /// <summary>
    /// The word boundaries demand exactly six digits: "482913." matches, while a run of seven or
    /// eight digits does not.
    /// </summary>
    [GeneratedRegex(@"\b(\d{6})\b")]
    private static partial Regex Code();

    /// <summary>A new e-mail player: sign-up, the mailed code, the second sign-up.</summary>
    public async Task<Account> SignUpAsync(string fullName)
    {
        // The counter and the GUID make each address unique, which is what lets the mail be found
        // by its recipient alone.
        var email = $"match{Interlocked.Increment(ref _accounts)}-{Guid.NewGuid():N}@example.com";
        const string password = "secret-pass-1";
        await PostAsync("SU", null, ("emailId", email), ("loginType", "normal"), ("fullName", fullName), ("password", password), ("deviceId", "1"));
        // There is no wait here: the mail must be in the outbox by the time the SU call has
        // answered. Last throws if no mail went to this address.
        var mail = Directory.GetFiles(Server.OutboxDir, "*.eml").Select(f => MimeMessage.Load(f))
            .Last(m => m.To.Mailboxes.Any(a => a.Address == email));
        await PostAsync("OV", null, ("emailId", email), ("loginType", "normal"), ("otp", Code().Match(mail.TextBody ?? "").Groups[1].Value));
        // Only this sign-up, sent after OV has accepted the code, is read for the user id and the
        // access token.
        var done = await PostAsync("SU", null, ("password", password), ("emailId", email), ("loginType", "normal"), ("fullName", fullName));
        return new Account(done.GetProperty("data").GetProperty("userId").ToString(), done.GetProperty("access_token").GetString()!, fullName);
    }

    /// <summary>The first quiz of the first category: (categoryId, quizId).</summary>
    public async Task<(string Category, string Quiz)> FirstQuizAsync(Account a)
    {
        var categories = await PostAsync("GCL", a.Token, ("userId", a.UserId));
        // Takes index 0 of the answer, so the server needs at least one category with a quiz in
        // it.
        var category = categories.GetProperty("data")[0].GetProperty("categoryId").ToString();
        var quizzes = await PostAsync("GQL", a.Token, ("userId", a.UserId), ("categoryId", category));
        return (category, quizzes.GetProperty("data")[0].GetProperty("quizId").ToString());
    }

    /// <summary>The player's XP as the server holds it (through another player's profile request).</summary>
    public async Task<int> StoredXpAsync(Account asker, string userId, string quizId)
    {
        // The token belongs to the asker and the userId to the player being looked up.
        var answer = await PostAsync("GUD", asker.Token, ("userId", userId), ("quizId", quizId));
        return int.Parse(answer.GetProperty("data").GetProperty("xp").ToString(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
