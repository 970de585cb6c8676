using System.Text.Json;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Game.Platform;

namespace Trivium.Desktop.Platform.SignIn;

/// <summary>
/// The desktop edition's Facebook client. Facebook does not send a desktop browser back to a loopback
/// address, so the log-in is its device sign-in: the game asks Graph for a code, shows it, opens
/// Facebook's device page in the system browser, and polls until the player has entered the code and
/// approved (or refused, or the code ran out). Graph reads carry the access token in their query, on
/// an HTTP client that logs nothing. The token and the profile are never logged.
/// </summary>
public sealed class DesktopFacebookClient : BrowserSignInBase, IFacebookClient
{
    /// <summary>Graph's error subcodes of the device sign-in's status answer.</summary>
    public const int Pending = 1349174, SlowDown = 1349172, Expired = 1349152;

    private readonly string _graph;
    private readonly Func<TimeSpan, CancellationToken, Task> _delay;
    private string _appId = "", _clientToken = "";

    /// <param name="delay">Waits between two status polls; the default waits in real time.</param>
    public DesktopFacebookClient(GameLoop loop, string graphUrl, ILogger log, HttpClient? http = null,
        Func<TimeSpan, CancellationToken, Task>? delay = null) : base(loop, log, http)
    {
        _graph = graphUrl.TrimEnd('/');
        _delay = delay ?? Task.Delay;
    }

    public string AccessToken { get; private set; } = "";

    /// <summary>The desktop has this client; whether an app is set up is the game's configuration.</summary>
    public bool IsAvailable => true;

    public void Init(string appId, string clientToken, string locale, Action<bool, string> done)
    {
        _appId = appId.Trim();
        _clientToken = clientToken.Trim();
        if (_appId.Length == 0 || _clientToken.Length == 0) done(false, "no Facebook app id and client token are set up");
        else if (!Allowed(_graph)) done(false, "the Graph address is not allowed");
        else done(true, "");
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (_appId.Length == 0 || _clientToken.Length == 0 || !Allowed(_graph))
        {
            done(new FacebookResult("Facebook sign-in is not set up", false, ""));
            return;
        }
        if (Begin() is not { } ct) return;
        var scope = string.Join(",", permissions);
        _ = Task.Run(async () =>
        {
            FacebookResult result;
            string token = "";
            try
            {
                token = await RunAsync(scope, ct).ConfigureAwait(false);
                result = new FacebookResult(null, false, """{"logged_in":true}""");
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                result = new FacebookResult(null, true, "");
            }
            catch (SignInFailure e)
            {
                result = new FacebookResult("Facebook sign-in failed: " + e.Message, false, "");
            }
            catch (Exception e)
            {
                result = new FacebookResult("Facebook sign-in failed: " + e.GetType().Name, false, "");
            }
            if (result.Cancelled) Log.LogInformation("Facebook sign-in {Reason}", EndReason);
            Finish(() =>
            {
                if (token.Length > 0) AccessToken = token;
                done(result);
            });
        });
    }

    private async Task<string> RunAsync(string scope, CancellationToken ct)
    {
        var appToken = _appId + "|" + _clientToken;
        string code, userCode, page;
        int interval;
        using (var start = await PostAsync("/device/login", [new("access_token", appToken), new("scope", scope)], ct).ConfigureAwait(false))
        {
            var root = start.RootElement;
            code = DesktopGoogleSignIn.Text(root, "code") ?? "";
            userCode = DesktopGoogleSignIn.Text(root, "user_code") ?? "";
            page = DesktopGoogleSignIn.Text(root, "verification_uri") ?? "";
            interval = root.TryGetProperty("interval", out var i) && i.TryGetInt32(out var n) ? n : 5;
            if (code.Length == 0 || userCode.Length == 0) throw new SignInFailure(ErrorOf(root) ?? "no device code");
            if (!Allowed(page)) throw new SignInFailure("the device page address is not allowed");
        }
        ShowWaiting(ct, new BrowserSignInWait("facebook", page, userCode));

        var wait = TimeSpan.FromSeconds(Math.Clamp(interval, 1, 60));
        while (true)
        {
            await _delay(wait, ct).ConfigureAwait(false);
            ct.ThrowIfCancellationRequested();
            using var status = await PostAsync("/device/login_status", [new("access_token", appToken), new("code", code)], ct).ConfigureAwait(false);
            var root = status.RootElement;
            if (DesktopGoogleSignIn.Text(root, "access_token") is { Length: > 0 } token) return token;
            int sub = root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.Object
                && e.TryGetProperty("error_subcode", out var s) && s.TryGetInt32(out var v) ? v : 0;
            switch (sub)
            {
                case Pending:
                    continue;
                case SlowDown:
                    wait += TimeSpan.FromSeconds(5);
                    continue;
                case Expired:
                    throw new SignInFailure("the device code expired");
                default:
                    throw new SignInFailure(ErrorOf(root) ?? "no access token");
            }
        }
    }

    public void GraphGet(string path, Action<FacebookResult?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var token = AccessToken;
        _ = Task.Run(async () =>
        {
            FacebookResult result;
            try
            {
                // The token goes as Graph documents it, in the query; this client logs no addresses.
                var url = _graph + path + (path.Contains('?') ? "&" : "?") + "access_token=" + Uri.EscapeDataString(token);
                using var response = await Http.GetAsync(url).ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                result = response.IsSuccessStatusCode ? new FacebookResult(null, false, body)
                    : new FacebookResult("Graph answered " + (int)response.StatusCode, false, "");
            }
            catch (Exception e)
            {
                result = new FacebookResult("Graph request failed: " + e.GetType().Name, false, "");
            }
            Loop.MainThread.Post(() => done(result));
        });
    }

    private async Task<JsonDocument> PostAsync(string path, KeyValuePair<string, string>[] fields, CancellationToken ct)
    {
        using var response = await Http.PostAsync(_graph + path, new FormUrlEncodedContent(fields), ct).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        try
        {
            return JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            throw new SignInFailure("Graph answered " + (int)response.StatusCode);
        }
    }

    /// <summary>Graph's error type and subcode, for the log (never the message, which may quote input).</summary>
    private static string? ErrorOf(JsonElement root)
    {
        if (!root.TryGetProperty("error", out var e) || e.ValueKind != JsonValueKind.Object) return null;
        var type = DesktopGoogleSignIn.Text(e, "type") ?? "error";
        var sub = e.TryGetProperty("error_subcode", out var s) ? s.GetRawText() : e.TryGetProperty("code", out var c) ? c.GetRawText() : "";
        return "Graph refused: " + DesktopGoogleSignIn.Short(type) + " " + DesktopGoogleSignIn.Short(sub);
    }
}
