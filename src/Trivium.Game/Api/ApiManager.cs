using System.Collections;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Json;
using Trivium.Engine.Net;
using Trivium.Engine.Storage;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Api;

/// <summary>
/// The API client. A screen fills a <see cref="FormData"/> and starts <see cref="DataSendToServer"/> on
/// itself; the send adds the routing fields, posts the form, cleans and parses the answer and hands it to
/// <see cref="OnDataSplit"/>, which applies the envelope rules and runs the handler of the action.
/// </summary>
public sealed partial class ApiManager : Behaviour
{
    /// <summary>Longest pause, in seconds, between two attempts of a request that could not reach the server.</summary>
    public const double MaxRetryDelay = 30;

    public static ApiManager? instance => GameContext.Instance<ApiManager>();

    /// <summary>The new e-mail address waiting for its code during an e-mail change.</summary>
    public string tempEmail = "";

    /// <summary>The API endpoint the forms are posted to.</summary>
    public string serviceURL = "";

    /// <summary>The home screen's slider, advanced by the slider timer (set by the home screen).</summary>
    public object? sliderRect;

    private IReachability _reachability = null!;
    private Preferences? _prefs;
    private IApiTransport _transport = null!;
    private double? _noticeSeconds;

    /// <summary>True while the platform reports the network as reachable.</summary>
    public bool internetAvail => _reachability.IsReachable;

    protected override void Awake()
    {
        Loop.Context.Register(this);
        var services = Loop.Services;
        var config = services.Find<Config>() ?? new Config();
        serviceURL = config.ApiUrl;
        _noticeSeconds = config.UnreachableNoticeSeconds;
        _reachability = services.Find<IReachability>() ?? new ManualReachability(true);
        _prefs = services.Find<Preferences>();
        _transport = services.Find<IApiTransport>() ?? new HttpApiTransport(SharedHttpClient(Loop));
        RegisterHandlers();
    }

    protected override void OnDestroy()
    {
        Loop.Context.Unregister(this);
    }

    /// <summary>The loop's one HTTP client; made and registered on first use.</summary>
    public static HttpClient SharedHttpClient(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var client = loop.Services.Find<HttpClient>();
        if (client == null)
        {
            client = HttpClientFactory.Create();
            loop.Services.Set(client);
        }
        return client;
    }

    /// <summary>Whether the fixed message pairs are shown in English (any language choice but 0).</summary>
    internal bool English => (_prefs?.GetInt("SetLanguage", 0) ?? 0) != 0;

    /// <summary>
    /// The send sequence of one request; start it on the screen that sends, so that hiding the screen
    /// ends it and its answer is not handled.
    /// </summary>
    /// <param name="action">The action code, sent as the field "EN".</param>
    /// <param name="method">Sent as the field "method"; the request itself is always a POST.</param>
    /// <param name="form">The action's fields; the form itself is not changed.</param>
    /// <param name="IsEnablePreLoader">Show the busy indicator while the request is under way.</param>
    public IEnumerator DataSendToServer(string action, string method, FormData form, bool IsEnablePreLoader)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(form);
        var ui = UIManager.instance;
        if (IsEnablePreLoader) ui?.EnablePreloader();

        if (!internetAvail)
        {
            ShowConnectivityAlert();
            DisablePreloader();
            yield break;
        }

        var body = form.Copy();
        body.AddField("EN", action);
        body.AddField("method", method ?? "");

        if (!Uri.TryCreate(serviceURL, UriKind.Absolute, out var url) || !TransportPolicy.IsAllowed(url))
        {
            // The token and passwords must not travel in the clear to another machine.
            Log.LogError("{Action} not sent: the API address {Address} is refused (use https://; plain http:// is for this machine only)",
                action, Describe(serviceURL));
            DisablePreloader();
            yield break;
        }

        string? answer;
        if (ApiAction.IsPlain(action))
        {
            var send = PostAsync(url, body, token: null);
            yield return send;
            var outcome = send.Result;
            if (outcome.Error != null || outcome.Status >= 400)
            {
                Log.LogWarning("Error : {Error}", outcome.Error ?? outcome.StatusText);
                DisablePreloader();
                // Sign-in and sign-up are not tried again: a server out of reach is said at once.
                if (outcome.NetworkFailure && _noticeSeconds != null) ShowConnectivityAlert();
                yield break;
            }
            answer = outcome.Body;
        }
        else
        {
            int failures = 0;
            double? tellAt = Loop.Time.Now + _noticeSeconds;
            while (true)
            {
                var send = PostAsync(url, body, CurrentToken());
                yield return send;
                var outcome = send.Result;
                if (outcome.NetworkFailure)
                {
                    Log.LogWarning("Error While Sending: {Error}", outcome.Error);
                    DisablePreloader();
                    failures++;
                    double retryAt = Loop.Time.Now + RetryDelay(failures);
                    if (tellAt is { } at && at <= retryAt)
                    {
                        // The server has been out of reach for the set time: the player hears it now,
                        // not when (or if) the server is back.
                        if (at > Loop.Time.Now) yield return new WaitForSeconds(at - Loop.Time.Now);
                        tellAt = null;
                        if (ApiAction.IsGivenUpWhenUnreachable(action))
                        {
                            Log.LogWarning("{Action} given up: the server could not be reached for {Seconds} s", action, _noticeSeconds);
                            ShowConnectivityAlert();
                            yield break;
                        }
                        Loop.Find(nameof(Message))?.Get<Message>()?.ChangeMultiLanguageMessage(TryingAgainKey);
                    }
                    if (retryAt > Loop.Time.Now) yield return new WaitForSeconds(retryAt - Loop.Time.Now);
                    continue;
                }
                if (outcome.Error != null)
                {
                    // Not a connection problem: the same request would fail the same way again.
                    Log.LogWarning("Error While Sending: {Error}", outcome.Error);
                    DisablePreloader();
                    yield break;
                }
                answer = outcome.Body;
                break;
            }
        }

        var cleaned = convertData(answer ?? "").Replace("<pre>", "", StringComparison.Ordinal).Replace("</pre>", "", StringComparison.Ordinal);
        var parsed = JsonValue.Parse(cleaned);
        if (parsed == null && !string.IsNullOrWhiteSpace(cleaned)) Malformed(action, "the answer is not JSON");
        OnDataSplit(parsed, action);
        RequestAnswered?.Invoke(action, form, parsed is { IsObject: true } && parsed["err"].Exists && parsed["err"].Text == "0");
    }

    /// <summary>
    /// After the answer of a request sent through <see cref="DataSendToServer"/> was handled: its action,
    /// its form (as the sender gave it) and whether the server answered success. Requests that never got
    /// an answer (no network, a refused address) raise nothing.
    /// </summary>
    public event Action<string, FormData, bool>? RequestAnswered;

    /// <summary>
    /// Seconds to wait after the given number of failed attempts in a row: 1, 2, 4, 8, 16, then 30.
    /// </summary>
    public static double RetryDelay(int failures)
    {
        if (failures <= 1) return 1;
        return failures >= 6 ? MaxRetryDelay : Math.Min(MaxRetryDelay, Math.Pow(2, failures - 1));
    }

    /// <summary>The notice of a report that keeps trying while the server is out of reach.</summary>
    public const string TryingAgainKey = "toast_server_trying_again";

    /// <summary>The connectivity alert, in the language pair of the language choice, when the screen manager exists.</summary>
    public void ShowConnectivityAlert()
    {
        if (UIManager.instance is not { } ui) return;
        if (English) ui.ShowAlert(UIManager.ConnectivityTitleEnglish, UIManager.ConnectivityMessageEnglish);
        else ui.ShowAlert(UIManager.ConnectivityTitlePortuguese, UIManager.ConnectivityMessagePortuguese);
    }

    /// <summary>Hides the busy indicator, when the screen manager exists.</summary>
    public void DisablePreloader() => UIManager.instance?.DisablePreloader();

    /// <summary>
    /// Cleans an answer text before parsing: the escapes "\u00a1" to "\u00ff" (lower-case hexadecimal
    /// digits) become their characters and "\u00a0" is deleted; every other escape stays as written.
    /// </summary>
    public string convertData(string data) => CleanAnswer(data);

    /// <summary>
    /// The cleaning of <see cref="convertData"/>. It gives the same text as replacing the escapes of
    /// U+00A0 to U+00FF one code point after the other, each over the whole text: first every "\u00a0"
    /// is deleted (which may join pieces into a new escape, left as it is), then one pass replaces the
    /// others; a replacement is a single non-ASCII character, so it can never form a new escape.
    /// </summary>
    public static string CleanAnswer(string? data)
    {
        if (string.IsNullOrEmpty(data)) return data ?? "";
        if (!data.Contains("\\u00", StringComparison.Ordinal)) return data;
        var text = data.Replace("\\u00a0", "", StringComparison.Ordinal);
        int next = text.IndexOf("\\u00", StringComparison.Ordinal);
        if (next < 0) return text;
        var sb = new StringBuilder(text.Length);
        int copied = 0;
        while (next >= 0)
        {
            if (next + 6 <= text.Length && IsLowerHigh(text[next + 4]) && IsLowerHex(text[next + 5])
                && !(text[next + 4] == 'a' && text[next + 5] == '0'))
            {
                sb.Append(text, copied, next - copied);
                sb.Append((char)(0xA0 + (text[next + 4] - 'a') * 16 + HexValue(text[next + 5])));
                copied = next + 6;
                next = text.IndexOf("\\u00", copied, StringComparison.Ordinal);
            }
            else
            {
                next = text.IndexOf("\\u00", next + 1, StringComparison.Ordinal);
            }
        }
        sb.Append(text, copied, text.Length - copied);
        return sb.ToString();

        static bool IsLowerHigh(char c) => c is >= 'a' and <= 'f';
        static bool IsLowerHex(char c) => c is (>= '0' and <= '9') or (>= 'a' and <= 'f');
        static int HexValue(char c) => c <= '9' ? c - '0' : c - 'a' + 10;
    }

    /// <summary>Replaces every escaped slash ("\/") with a slash.</summary>
    public string ConvertString(string str) => AnswerLog.ConvertString(str);

    private string CurrentToken() => DataManager.instance?.user_detail.user_token ?? "";

    /// <summary>The refusal of a send whose stored access token cannot travel in a header.</summary>
    public const string TokenNotSendable = "the stored access token cannot be sent in a header (it holds characters other than printable ASCII)";

    /// <summary>Posts the form through the transport; never throws. The access token is sent as given and never written anywhere.</summary>
    private Task<ApiPostResult> PostAsync(Uri url, FormData form, string? token)
    {
        if (token != null && !IsHeaderSafe(token)) return Task.FromResult(ApiPostResult.Failed(TokenNotSendable, false));
        return _transport.PostAsync(url, form, token);
    }

    /// <summary>Whether a text can travel as a header value as it is: printable ASCII and spaces only.</summary>
    public static bool IsHeaderSafe(string value) => AccountReaders.IsHeaderSafe(value);

    // Scheme, host and port only.
    private static string Describe(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Scheme + "://" + uri.Authority : "(not an absolute address)";
}
