using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Media;
using Trivium.Game.Platform;

namespace Trivium.Game.Ads.House;

/// <summary>One house advert as the server filled a placement with it.</summary>
public sealed record HouseCreative(string Id, AdKind Kind, string PictureUrl, string Title, string Text, string Target, int Seconds);

/// <summary>What shows house adverts: the game's advert layer, on the main thread.</summary>
public interface IHouseAdPresenter
{
    /// <summary>The player's language as the game's requests name it (Accept-Language), for the advert's texts.</summary>
    string Language { get; }

    /// <summary>Shows a loaded placement's advert (the banner in its strip, the others full screen).</summary>
    void Present(HousePlacement placement);

    /// <summary>Takes a placement's advert off the screen, if it shows.</summary>
    void Dismiss(HousePlacement placement);
}

/// <summary>
/// The advert network of the desktop edition: house adverts served by our own server (POST ads/request
/// beside the API endpoint) and drawn by the game. A placement loads a creative and its picture; only a
/// creative whose picture arrived and decoded counts as loaded, so a missing, broken or oversized
/// picture is a failed load. What happens to a shown advert is reported back (ads/event). Events are
/// raised on the game's main thread.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public const string RequestPath = "ads/request";
    public const string EventPath = "ads/event";
    private const int MaxAnswerBytes = 16 * 1024;

    private readonly string _base;
    private readonly ILogger _log;
    private GameLoop? _loop;
    private IHouseAdPresenter? _presenter;
    private HttpClient? _http;

    /// <param name="apiUrl">The API endpoint (…/service_new); the advert endpoints sit beside it.</param>
    public HouseAdNetwork(string apiUrl, ILogger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(apiUrl);
        _base = BaseOf(apiUrl);
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>The address the advert paths are relative to: the API endpoint without its last segment.</summary>
    public static string BaseOf(string apiUrl)
    {
        var cut = apiUrl.LastIndexOf('/');
        var schemeEnd = apiUrl.IndexOf("://", StringComparison.Ordinal);
        return cut > schemeEnd + 2 ? apiUrl[..(cut + 1)] : apiUrl.TrimEnd('/') + "/";
    }

    /// <summary>Connects the network to a running game: its loop, HTTP client, pictures and advert layer.</summary>
    public void Attach(GameLoop loop, HttpClient http, IHouseAdPresenter presenter)
    {
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        _http = http ?? throw new ArgumentNullException(nameof(http));
        _presenter = presenter ?? throw new ArgumentNullException(nameof(presenter));
    }

    public IAdPlacement Create(AdKind kind, string unitId) => new HousePlacement(this, kind, unitId ?? "");

    internal IHouseAdPresenter? Presenter => _presenter;

    internal GameLoop? Loop => _loop;

    internal ILogger Log => _log;

    /// <summary>Asks the server for a creative; the error text of a failure ("no fill" among them) otherwise.</summary>
    internal async Task<(HouseCreative? Creative, string? Error)> RequestAsync(AdKind kind, string unitId, AdRequest request, string language)
    {
        if (_http is not { } http) return (null, "The advert network is not attached to a game");
        var fields = new List<KeyValuePair<string, string>> { new("unitId", unitId) };
        foreach (var keyword in request.Keywords) fields.Add(new("keyword", keyword));
        if (request.ChildDirected is { } child) fields.Add(new("childDirected", child ? "1" : "0"));
        foreach (var (name, value) in request.Extras) fields.Add(new("x." + name, value));
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, _base + RequestPath) { Content = new FormUrlEncodedContent(fields) };
            message.Headers.TryAddWithoutValidation("Accept-Language", language);
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, "HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
            if (response.Content.Headers.ContentLength is > MaxAnswerBytes) return (null, "The answer is too large");
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (bytes.Length > MaxAnswerBytes) return (null, "The answer is too large");
            return Read(bytes, kind);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Reads the server's answer: a creative of the placement's kind, or the reason there is none.</summary>
    internal static (HouseCreative? Creative, string? Error) Read(byte[] answer, AdKind kind)
    {
        try
        {
            using var doc = JsonDocument.Parse(answer);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("fill", out var fill) || fill.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return (null, "The answer is not an advert");
            if (!fill.GetBoolean())
                return (null, root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : "no fill");
            if (!root.TryGetProperty("creative", out var c) || c.ValueKind != JsonValueKind.Object) return (null, "The answer has no creative");
            string Text(string name) => c.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
            var id = Text("id");
            var picture = Text("picture");
            var target = Text("target");
            if (id.Length == 0 || !Uri.TryCreate(picture, UriKind.Absolute, out _)) return (null, "The creative has no id or picture");
            if (!string.Equals(Text("kind"), kind.ToString(), StringComparison.OrdinalIgnoreCase)) return (null, "The creative is not a " + kind.ToString().ToLowerInvariant());
            if (!IsTarget(target)) return (null, "The creative's target is neither a game link nor a web address");
            int seconds = c.TryGetProperty("seconds", out var s) && s.TryGetInt32(out var n) ? n : 0;
            if (kind == AdKind.Rewarded && seconds is < 1 or > 60) return (null, "The rewarded video has no length");
            return (new HouseCreative(id, kind, picture, Text("title"), Text("text"), target, seconds), null);
        }
        catch (JsonException)
        {
            return (null, "The answer is not JSON");
        }
    }

    private static bool IsTarget(string target) =>
        target.StartsWith("trivium://", StringComparison.Ordinal)
        || (Uri.TryCreate(target, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp));

    /// <summary>Tells the server what happened to a shown creative; failures are only logged.</summary>
    internal void Report(string unitId, string creativeId, string what)
    {
        if (_http is not { } http) return;
        var content = new FormUrlEncodedContent([new("unitId", unitId), new("creativeId", creativeId), new("event", what)]);
        _ = Task.Run(async () =>
        {
            try
            {
                using var response = await http.PostAsync(_base + EventPath, content).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    _log.LogDebug("Advert {Event} of {Creative} not recorded: HTTP {Status}", what, creativeId, (int)response.StatusCode);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                _log.LogDebug("Advert {Event} of {Creative} not recorded: {Reason}", what, creativeId, e.Message);
            }
            finally
            {
                content.Dispose();
            }
        });
    }
}

/// <summary>One placement of the house network: loads a creative and its picture, then shows it through the advert layer.</summary>
public sealed class HousePlacement(HouseAdNetwork network, AdKind kind, string unitId) : IAdPlacement
{
    private bool _loading;
    private bool _destroyed;

    public AdKind Kind { get; } = kind;
    public string UnitId { get; } = unitId;
    public bool IsLoaded { get; private set; }

    /// <summary>The loaded creative and its picture; null while nothing is loaded.</summary>
    public HouseCreative? Creative { get; private set; }

    public LoadedPicture? Picture { get; private set; }

    /// <summary>Whether the advert layer shows this placement's advert now.</summary>
    public bool IsShowing { get; internal set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Started;
    public event Action? Closed;
    public event Action<AdReward>? Rewarded;
    public event Action? LeftApplication;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed || _loading) return;
        if (network.Loop is not { } loop || network.Presenter is not { } presenter)
        {
            FailedToLoad?.Invoke("The advert network is not attached to a game");
            return;
        }
        _loading = true;
        var language = presenter.Language;
        _ = Task.Run(async () =>
        {
            var (creative, error) = await network.RequestAsync(Kind, UnitId, request, language).ConfigureAwait(false);
            loop.MainThread.Post(() =>
            {
                if (creative == null) Fail(error ?? "no fill");
                else LoadPicture(loop, creative);
            });
        });
    }

    private void LoadPicture(GameLoop loop, HouseCreative creative)
    {
        if (_destroyed) return;
        if (loop.Services.Find<PictureLoader>() is not { } pictures)
        {
            Fail("No picture loader");
            return;
        }
        // A banner shows its picture as a 92-unit icon; a full-screen creative fills the 720 x 960 poster,
        // which grows by up to 12 % while a video runs.
        var load = pictures.LoadAsync(creative.PictureUrl, Kind == AdKind.Banner ? new System.Numerics.Vector2(92, 92) : new System.Numerics.Vector2(807, 1076));
        load.ContinueWith(t => loop.MainThread.Post(() =>
        {
            if (_destroyed) return;
            if (t.Result.Picture is not { } picture)
            {
                Fail("The creative's picture did not load: " + t.Result.Error);
                return;
            }
            _loading = false;
            Creative = creative;
            Picture = picture;
            IsLoaded = true;
            Loaded?.Invoke();
            // A loaded banner shows by itself.
            if (Kind == AdKind.Banner) network.Presenter?.Present(this);
        }), TaskScheduler.Default);
    }

    private void Fail(string error)
    {
        _loading = false;
        if (_destroyed) return;
        FailedToLoad?.Invoke(error);
    }

    public void Show()
    {
        if (_destroyed || !IsLoaded || network.Presenter is not { } presenter) return;
        presenter.Present(this);
    }

    public void Hide()
    {
        if (IsShowing) network.Presenter?.Dismiss(this);
    }

    public void Destroy()
    {
        Hide();
        _destroyed = true;
        IsLoaded = false;
        Loaded = null;
        FailedToLoad = null;
        Opened = null;
        Started = null;
        Closed = null;
        Rewarded = null;
        LeftApplication = null;
    }

    // ---- what the advert layer reports ----------------------------------------------------------

    /// <summary>The advert came on the screen.</summary>
    internal void OnShown()
    {
        IsShowing = true;
        if (Creative is { } c) network.Report(UnitId, c.Id, "impression");
        if (Kind != AdKind.Banner) Opened?.Invoke();
        if (Kind == AdKind.Rewarded) Started?.Invoke();
    }

    /// <summary>The player followed the advert; a web target leaves the game.</summary>
    internal void OnClicked(bool leavesGame)
    {
        if (Creative is { } c) network.Report(UnitId, c.Id, "click");
        if (Kind == AdKind.Banner) Opened?.Invoke();
        if (leavesGame) LeftApplication?.Invoke();
    }

    /// <summary>A rewarded video ran to its end.</summary>
    internal void OnCompleted()
    {
        if (Creative is { } c) network.Report(UnitId, c.Id, "complete");
        Rewarded?.Invoke(new AdReward("reward", 1));
    }

    /// <summary>The advert left the screen; a full-screen advert is used up.</summary>
    internal void OnDismissed()
    {
        IsShowing = false;
        if (Kind == AdKind.Banner) return;
        IsLoaded = false;
        Creative = null;
        Picture = null;
        Closed?.Invoke();
    }
}
