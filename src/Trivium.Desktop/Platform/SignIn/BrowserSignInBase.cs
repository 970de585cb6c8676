using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Platform;
using Trivium.Game.Platform;

namespace Trivium.Desktop.Platform.SignIn;

/// <summary>
/// What the browser sign-ins share: one sign-in at a time (a second start opens its page again),
/// the waiting state the game shows, cancel and time-out measured on the loop's clock, and answers
/// delivered on the main thread exactly once. The flow itself runs off the main thread.
/// </summary>
public abstract class BrowserSignInBase : IBrowserSignIn
{
    /// <summary>How long a sign-in waits for the player before it gives up.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(5);

    private CancellationTokenSource? _cts;
    private double _startedAt;
    private string _endReason = "";

    protected BrowserSignInBase(GameLoop loop, ILogger log, HttpClient? http)
    {
        Loop = loop;
        Log = log;
        // Own client without logging handlers: Graph and token answers carry tokens.
        Http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }

    protected GameLoop Loop { get; }
    protected ILogger Log { get; }
    protected HttpClient Http { get; }

    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    public BrowserSignInWait? Waiting { get; private set; }

    public Func<BrowserSignInPage>? PageTexts { get; set; }

    /// <summary>Whether a sign-in is under way (from the press until its answer is delivered).</summary>
    public bool Busy => _cts != null;

    public void OpenAgain()
    {
        if (Waiting is { Address.Length: > 0 } w) Open(w.Address);
    }

    public void Cancel() => End("cancelled");

    /// <summary>
    /// Starts a sign-in on the main thread, or opens the page of the one under way and returns null.
    /// The token given to the flow ends on cancel and time-out.
    /// </summary>
    protected CancellationToken? Begin()
    {
        if (_cts != null)
        {
            OpenAgain();
            return null;
        }
        _cts = new CancellationTokenSource();
        _endReason = "";
        _startedAt = Loop.Time.Now;
        Loop.FrameEnded += CheckTimeout;
        return _cts.Token;
    }

    /// <summary>The page texts, read on the main thread when the sign-in starts.</summary>
    protected BrowserSignInPage Page() => PageTexts?.Invoke() ?? new BrowserSignInPage(
        "Trivium", "You are signed in. You can close this tab and return to the game.",
        "The sign-in did not finish. You can close this tab and return to the game.");

    /// <summary>From the flow: shows the waiting state and sends the browser to the page (posted to the main thread).</summary>
    protected void ShowWaiting(CancellationToken ct, BrowserSignInWait wait) => Loop.MainThread.Post(() =>
    {
        if (ct.IsCancellationRequested || _cts == null) return;
        Waiting = wait;
        Open(wait.Address);
    });

    /// <summary>Why the sign-in was ended from the game: "cancelled" or "timed out" (empty when it was not).</summary>
    protected string EndReason => _endReason;

    /// <summary>From the flow: clears the waiting state and delivers the answer on the main thread.</summary>
    protected void Finish(Action deliver) => Loop.MainThread.Post(() =>
    {
        Loop.FrameEnded -= CheckTimeout;
        var cts = _cts;
        _cts = null;
        Waiting = null;
        cts?.Dispose();
        deliver();
    });

    private void End(string reason)
    {
        if (_cts == null || _cts.IsCancellationRequested) return;
        _endReason = reason;
        Waiting = null;
        _cts.Cancel();
    }

    private void CheckTimeout()
    {
        if (_cts != null && Loop.Time.Now - _startedAt >= Timeout.TotalSeconds) End("timed out");
    }

    private void Open(string address)
    {
        if (Loop.Services.Find<IUrlOpener>() is { } opener) opener.Open(address);
        else Log.LogWarning("No browser to open the sign-in page with");
    }

    /// <summary>A random text of 32 bytes in base64url (43 characters), for state, nonce and PKCE verifiers.</summary>
    public static string RandomText() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>The S256 code challenge of a PKCE verifier.</summary>
    public static string Challenge(string verifier) => Base64Url(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(verifier)));

    protected static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Whether an endpoint may be used: https, or plain http to this machine.</summary>
    protected static bool Allowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && Trivium.Engine.Net.TransportPolicy.IsAllowed(u)
        && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);
}
