using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Trivium.Engine.Core;
using Trivium.Game.Platform;

namespace Trivium.Desktop.Platform.SignIn;

/// <summary>
/// Google sign-in for installed applications: the issuer's discovery document names the endpoints,
/// the system browser opens the authorization page, Google sends the browser back to a one-shot
/// loopback listener, and the code is exchanged (PKCE S256, <c>state</c> and <c>nonce</c> checked) for
/// an ID token, which the API server verifies. Tokens and the account are never logged.
/// </summary>
public sealed class DesktopGoogleSignIn(GameLoop loop, string issuer, string clientSecret, ILogger log, HttpClient? http = null)
    : BrowserSignInBase(loop, log, http), IGoogleSignInClient
{
    public const string Scopes = "openid email profile";

    /// <summary>The desktop has this service; whether a client id is set up is the game's configuration.</summary>
    public bool IsAvailable => true;

    /// <summary>The listener of the sign-in under way (tests look at where it is bound).</summary>
    public LoopbackRedirect? Listener { get; private set; }

    public void SignIn(string webClientId, Action<GoogleAccount?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Begin() is not { } ct) return;
        var page = Page();
        _ = Task.Run(async () =>
        {
            GoogleAccount? account = null;
            string? error = null;
            try
            {
                account = await RunAsync(webClientId, page, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                error = "Google sign-in " + (EndReason.Length > 0 ? EndReason : "cancelled");
            }
            catch (SignInFailure e)
            {
                error = "Google sign-in failed: " + e.Message;
            }
            catch (Exception e)
            {
                error = "Google sign-in failed: " + e.GetType().Name;
            }
            finally
            {
                if (Listener is { } l) await l.DisposeAsync().ConfigureAwait(false);
                Listener = null;
            }
            Finish(() => done(account, error));
        });
    }

    private async Task<GoogleAccount> RunAsync(string clientId, BrowserSignInPage page, CancellationToken ct)
    {
        if (!Allowed(issuer)) throw new SignInFailure("the issuer address is not allowed");
        var discovery = issuer.TrimEnd('/') + "/.well-known/openid-configuration";
        string authorize, token;
        using (var doc = await GetJsonAsync(discovery, ct).ConfigureAwait(false))
        {
            authorize = Text(doc.RootElement, "authorization_endpoint") ?? "";
            token = Text(doc.RootElement, "token_endpoint") ?? "";
        }
        if (!Allowed(authorize) || !Allowed(token)) throw new SignInFailure("the discovery document names no usable endpoints");

        string state = RandomText(), nonce = RandomText(), verifier = RandomText();
        Listener = await LoopbackRedirect.StartAsync(state, page, ct).ConfigureAwait(false);
        var redirectUri = Listener.RedirectUri.AbsoluteUri;
        var url = authorize + (authorize.Contains('?') ? "&" : "?") + Query(
            ("client_id", clientId), ("redirect_uri", redirectUri), ("response_type", "code"), ("scope", Scopes),
            ("state", state), ("nonce", nonce), ("code_challenge", Challenge(verifier)), ("code_challenge_method", "S256"),
            ("prompt", "select_account"));
        ShowWaiting(ct, new BrowserSignInWait("google", url, null));

        var answer = await Listener.Answer.WaitAsync(ct).ConfigureAwait(false);
        if (answer.TryGetValue("error", out var refused)) throw new SignInFailure("the provider answered " + Short(refused));
        if (!answer.TryGetValue("code", out var code) || code.Length == 0) throw new SignInFailure("no authorization code");

        var fields = new List<KeyValuePair<string, string>>
        {
            new("grant_type", "authorization_code"), new("code", code), new("client_id", clientId),
            new("redirect_uri", redirectUri), new("code_verifier", verifier),
        };
        if (clientSecret.Length > 0) fields.Add(new("client_secret", clientSecret));
        using var response = await Http.PostAsync(token, new FormUrlEncodedContent(fields), ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new SignInFailure("the token endpoint answered " + (int)response.StatusCode);
        using var tokens = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
        var idToken = Text(tokens.RootElement, "id_token") ?? throw new SignInFailure("the token answer has no ID token");
        return Account(idToken, nonce);
    }

    /// <summary>
    /// The account the ID token names. Its signature is the API server's to check; here the token must
    /// be one of this sign-in's (its nonce) before anything is sent on.
    /// </summary>
    private static GoogleAccount Account(string idToken, string nonce)
    {
        JsonWebToken jwt;
        try
        {
            jwt = new JsonWebToken(idToken);
        }
        catch (ArgumentException)
        {
            throw new SignInFailure("the ID token cannot be read");
        }
        string Claim(string name) => jwt.TryGetPayloadValue<string>(name, out var v) && v != null ? v : "";
        if (Claim("nonce") != nonce) throw new SignInFailure("the ID token is not this sign-in's");
        if (Claim("sub").Length == 0) throw new SignInFailure("the ID token names no account");
        return new GoogleAccount(Claim("sub"), idToken, Claim("email"), Claim("name"), Claim("family_name"), Claim("picture"));
    }

    private async Task<JsonDocument> GetJsonAsync(string url, CancellationToken ct)
    {
        using var response = await Http.GetAsync(url, ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new SignInFailure("discovery answered " + (int)response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
    }

    internal static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal static string Query(params (string Name, string Value)[] fields) =>
        string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));

    /// <summary>A provider's error code for the log: letters, digits and underscores, at most 40.</summary>
    internal static string Short(string s) => new(s.Where(c => char.IsAsciiLetterOrDigit(c) || c == '_').Take(40).ToArray());
}

/// <summary>A sign-in that ended without an account; its message is safe to log (no tokens, no profile).</summary>
public sealed class SignInFailure(string message) : Exception(message);
