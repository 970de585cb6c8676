/*
 * Runs the real game process against a server started in this process and plays through sign-in,
 * home and a solo quiz using only HTTP calls. The test signs a player up, prepares the data
 * folder, starts the game, reads the port from its output and the key from its folder, then
 * repeats post and poll. UntilScreen and the retry loops stand between actions because the game
 * moves on in its own time. The server, process, HTTP client and temporary folder are fields, so
 * DisposeAsync can release them even when an assertion fails midway.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging.Abstractions;
using MimeKit;
using StbImageSharp;
using Trivium.Engine.Automation;
using Trivium.Engine.Storage;
using Trivium.Game.Account;
using Trivium.Server;
using Xunit.Abstractions;

namespace Trivium.Desktop.Tests;

/// <summary>
/// Drives the built executable through its automation port, as an outside test harness would: a player
/// signed up on a server started here signs in through the form, reaches the home screen and opens a
/// quiz. Needs a display (run under xvfb-run -a); without one it says so and does nothing.
/// </summary>
public sealed class AutomationWindowTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Holds both the server's data and the player's folder, so a run shares no state with another
    /// and one delete clears it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("trivium-automation-").FullName;
    private RunningTriviumServer? _server;
    private Process? _game;
    /// <summary>
    /// Carries no key at first; the test adds it as a default header only after the refusals are
    /// checked.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public Task InitializeAsync() => Task.CompletedTask;

    [Fact]
    public async Task The_window_is_driven_through_the_port_from_sign_in_to_a_quiz()
    {
        // Either variable is enough to go on. With neither, the method returns early and the
        // runner counts it as passed; the output line alone tells the difference.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            output.WriteLine("SKIPPED: no display (DISPLAY/WAYLAND_DISPLAY unset); run under xvfb-run -a.");
            return;
        }
        // Port 0 lets the system pick free ports, so the addresses must be read from the running
        // server afterwards.
        _server = await TriviumServer.StartAsync(new TriviumServerOptions
        {
            ApiPort = 0,
            MatchPort = 0,
            DataDir = Path.Combine(_root, "server"),
            LoggerFactory = NullLoggerFactory.Instance,
        });
        var email = "p" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        const string password = "pass-word-1";
        await SignUpAsync(email, password);

        var data = Path.Combine(_root, "player");
        Directory.CreateDirectory(data);
        // Set before the game starts, and closed by the using block, so two processes never hold
        // the preferences file at once.
        using (var prefs = new Preferences(Path.Combine(data, "prefs.json"), NullLogger.Instance))
            prefs.SetInt(SplaceScreen.SeenKey, 1);
        var port = StartGame(data);
        var keyFile = Path.Combine(data, AutomationKey.FileName);
        // Only the owner may read or write the key file (mode 600). Windows is left out because
        // GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // Read only after StartGame has returned, when the game has already announced its port.
        var key = File.ReadAllText(keyFile);
        var baseUrl = $"http://127.0.0.1:{port}";

        // Without the key, or with another, nothing is answered.
        using (var bare = await _http.GetAsync(baseUrl + "/state")) Assert.Equal(HttpStatusCode.Unauthorized, bare.StatusCode);
        using (var wrong = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/key") { Content = JsonContent.Create(new { key = "Tab" }) })
        {
            // Changes the last character only, to A or, if it was A, to B, so the wrong key has
            // the right length and differs in one place.
            wrong.Headers.Add(AutomationEndpoint.KeyHeader, key[..^1] + (key[^1] == 'A' ? 'B' : 'A'));
            using var answer = await _http.SendAsync(wrong);
            Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        }
        _http.DefaultRequestHeaders.Add(AutomationEndpoint.KeyHeader, key);

        await UntilScreen(baseUrl, "LogInScreen");
        await Post(baseUrl, "/click", new { path = "BannerPanel/LogInScreen/Card/Email" });
        await Post(baseUrl, "/type", new { text = email });
        await Post(baseUrl, "/key", new { key = "Tab" });
        await Post(baseUrl, "/type", new { text = password });
        var nodes = await Nodes(baseUrl);
        // Proves that Tab moved the focus and the password went into its own field before Enter
        // submits the form.
        Assert.True(nodes.Single(n => n.GetProperty("path").GetString() == "BannerPanel/LogInScreen/Card/Password").GetProperty("focused").GetBoolean());
        await Post(baseUrl, "/key", new { key = "Enter" });

        // Over the home screen the first sign-in of the day may show the daily bonus (Enter collects it)
        // and a full-screen advert (Escape closes it once it may be closed).
        await UntilScreen(baseUrl, "DashBoardPanel", async screen =>
        {
            if (screen == "DailyBonusScript") await Post(baseUrl, "/key", new { key = "Enter" });
            else if (screen == "AdScreen") await Post(baseUrl, "/key", new { key = "Escape" });
        });
        // A quiz card of the first category row, opened with a click at its centre.
        string? card = null;
        // The cards may appear later than the screen itself, so this looks up to 100 times with
        // 100 ms between tries.
        for (int i = 0; i < 100 && card == null; i++)
        {
            card = (await Nodes(baseUrl)).Select(n => n.GetProperty("path").GetString()!)
                .FirstOrDefault(p => Regex.IsMatch(p, @"^BannerPanel/DashBoardPanel/.*/Quiz\d+$"));
            if (card == null) await Task.Delay(100);
        }
        Assert.NotNull(card);

        // The keyboard reaches the cards in the real window too: Tab, then Down line by line (the slider,
        // a category's header) to the first row's cards.
        await Post(baseUrl, "/key", new { key = "Tab" });
        var walked = new List<string>();
        // Six presses at most, stopping at the first card in a row. Single also fails the test if
        // no node, or more than one, has the focus.
        for (int i = 0; i < 6; i++)
        {
            await Post(baseUrl, "/key", new { key = "Down" });
            walked.Add((await Nodes(baseUrl)).Single(n => n.GetProperty("focused").GetBoolean()).GetProperty("path").GetString()!);
            if (Regex.IsMatch(walked[^1], @"/Row/Content/Quiz\d+$")) break;
        }
        Assert.Matches(@"^BannerPanel/DashBoardPanel/List/Content/Category\d+/Row/Content/Quiz\d+$", walked[^1]);
        // Saved beside the test binaries for a person to look at; status, type and size are
        // asserted on the later screenshot.
        using (var shot = await _http.GetAsync(baseUrl + "/screen"))
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(folder);
            await File.WriteAllBytesAsync(Path.Combine(folder, "home-keyboard-focus.png"), await shot.Content.ReadAsByteArrayAsync());
        }
        await Post(baseUrl, "/click", new { path = card });
        await UntilScreen(baseUrl, "PlayScreenPanel");

        // Played alone: after the countdown the first question of the quiz is on its card.
        await Post(baseUrl, "/click", new { path = "BannerPanel/PlayScreenPanel/PlayerSearchPanel/GameMode/Alone" });
        string? question = null;
        // Waits until no node of the search panel is left, then takes the first card text longer
        // than 10 characters. A short text such as "3" is passed over and the loop tries again.
        for (int i = 0; i < 200 && question == null; i++)
        {
            var shown = await Nodes(baseUrl);
            if (!shown.Any(n => n.GetProperty("path").GetString()!.StartsWith("BannerPanel/PlayScreenPanel/PlayerSearchPanel", StringComparison.Ordinal)))
                question = shown.Where(n => n.GetProperty("path").GetString()!.StartsWith("BannerPanel/PlayScreenPanel/QuestionCard/", StringComparison.Ordinal))
                    .Select(n => n.GetProperty("text").GetString()).FirstOrDefault(t => t is { Length: > 10 });
            if (question == null) await Task.Delay(100);
        }
        Assert.NotNull(question);
        output.WriteLine("Question: " + question);

        using var png = await _http.GetAsync(baseUrl + "/screen");
        Assert.Equal(HttpStatusCode.OK, png.StatusCode);
        Assert.Equal("image/png", png.Content.Headers.ContentType?.MediaType);
        // Decoding proves the bytes are a real picture, and its size must match the --size 450x800
        // given at start.
        var image = ImageResult.FromMemory(await png.Content.ReadAsByteArrayAsync(), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((450, 800), (image.Width, image.Height));

        // The key is sent here, so an unknown path gives 404 and not the 401 seen earlier.
        using (var unknown = await _http.GetAsync(baseUrl + "/quit")) Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    /// <summary>Starts the game on the test's server with the port on one the system picks; returns the port it printed.</summary>
    private int StartGame(string data)
    {
        // Output is redirected because the port, chosen by the system for "--automation 0", is
        // learnt only from the line the game prints.
        var psi = new ProcessStartInfo(WindowTests.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { WindowTests.Executable(), "--data-dir", data, "--size", "450x800", "--api", _server!.ApiUrl, "--match", _server.MatchUrl, "--automation", "0" })
            psi.ArgumentList.Add(a);
        _game = Process.Start(psi)!;
        // Reading stderr as it comes also keeps the game from blocking on a full pipe.
        _game.ErrorDataReceived += (_, e) => { if (e.Data != null) output.WriteLine("stderr: " + e.Data); };
        _game.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var line = _game.StandardOutput.ReadLine();
            // Null means the game closed its output, for example by exiting early; the loop then
            // ends without waiting for the deadline.
            if (line == null) break;
            output.WriteLine("stdout: " + line);
            var m = Regex.Match(line, @"^Automation on http://127\.0\.0\.1:(\d+)$");
            if (m.Success)
            {
                // Keeps draining stdout after the port is known, since a full pipe would stall the
                // game at its next write.
                _ = _game.StandardOutput.ReadToEndAsync();
                return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        // Assert.Fail throws; the return after it only satisfies the compiler.
        Assert.Fail("The game did not print its automation address.");
        return 0;
    }

    /// <summary>
    /// Any status but 200 fails the test, with the path, the status and the answer's body in the
    /// message.
    /// </summary>
    private async Task Post(string baseUrl, string path, object body)
    {
        using var answer = await _http.PostAsJsonAsync(baseUrl + path, body);
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{path}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
    }

    /// <summary>
    /// Each call fetches a fresh snapshot. The JsonDocument is not disposed because the returned
    /// elements still read from it.
    /// </summary>
    private async Task<List<JsonElement>> Nodes(string baseUrl) =>
        JsonDocument.Parse(await _http.GetStringAsync(baseUrl + "/nodes")).RootElement.EnumerateArray().ToList();

    /// <summary>
    /// Returns once the screen is shown and the game is not busy. On other screens that are not
    /// busy, meanwhile runs at every poll, about 100 ms apart, so it must bear repeating: Escape is
    /// sent again until the advert closes.
    /// </summary>
    private async Task UntilScreen(string baseUrl, string screen, Func<string?, Task>? meanwhile = null)
    {
        string last = "";
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            last = await _http.GetStringAsync(baseUrl + "/state");
            var state = JsonDocument.Parse(last).RootElement;
            var now = state.GetProperty("screen").GetString();
            bool busy = state.GetProperty("busy").GetBoolean();
            if (now == screen && !busy) return;
            if (meanwhile != null && !busy) await meanwhile(now);
            await Task.Delay(100);
        }
        Assert.Fail($"Not on {screen} within 60 s; last state {last}");
    }

    /// <summary>Signs a player up through the API: SU, the mailed code, OV, SU.</summary>
    private async Task SignUpAsync(string email, string password)
    {
        // Adds the field method=POST to every form and throws on a status outside 200-299.
        async Task Send(params (string, string)[] fields)
        {
            using var response = await _http.PostAsync(_server!.ApiUrl, new FormUrlEncodedContent(
                fields.Append(("method", "POST")).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            response.EnsureSuccessStatusCode();
        }
        (string, string)[] su = [("EN", "SU"), ("emailId", email), ("loginType", "normal"), ("fullName", "Ada Reis"), ("password", password), ("deviceId", "1")];
        await Send(su);
        // Looked up as soon as the first SU is answered, with no retry, so the mail must be in the
        // outbox by then. The address is random for each run, so only this player's mail matches.
        var mail = Directory.GetFiles(_server!.OutboxDir, "*.eml").Select(f => MimeMessage.Load(f))
            .Last(m => m.To.Mailboxes.Any(a => string.Equals(a.Address, email, StringComparison.OrdinalIgnoreCase)));
        // Takes six digits standing alone; a seven-digit number would not match.
        var code = Regex.Match(mail.TextBody ?? "", @"\b(\d{6})\b").Groups[1].Value;
        await Send(("EN", "OV"), ("emailId", email), ("loginType", "normal"), ("otp", code));
        await Send(su);
    }

    /// <summary>
    /// The game goes first, then the server it talks to, and the folder last, when neither should
    /// hold files in it. The null checks cover a run that returned or failed before starting them.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_game != null)
        {
            // Kills children as well, then waits for the exit, because Kill does not wait for the
            // process to end.
            if (!_game.HasExited) _game.Kill(entireProcessTree: true);
            await _game.WaitForExitAsync();
            _game.Dispose();
        }
        if (_server != null) await _server.DisposeAsync();
        _http.Dispose();
        // A file still locked leaves the temporary folder behind and does not fail the test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
