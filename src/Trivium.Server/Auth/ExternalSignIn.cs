/*
 * Verifies sign-ins made with Google or Facebook and reduces both to one ExternalIdentity. Google
 * tokens are validated locally against keys obtained through discovery, whereas Facebook tokens
 * are checked by two calls to its Graph API. Both paths share one HTTP client, and refusals,
 * missing configuration and unreachable providers end as an ApiException with a text for the
 * player.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;
using Trivium.Server.Api;

namespace Trivium.Server.Auth;

/// <summary>
/// Subject is the provider's own id for the person and is never empty here. Email is null when
/// missing or malformed, and EmailVerified is true only together with an Email. Picture is filled
/// for Google only.
/// </summary>
public sealed record ExternalIdentity(string Subject, string? Email, bool EmailVerified, string? Name, string? Picture);

/// <summary>
/// Checks Google ID tokens (OpenID Connect discovery and signing keys) and Facebook access tokens
/// (Graph API debug_token and /me), each at a configurable base address.
/// </summary>
public sealed class ExternalSignIn : IDisposable
{
    private readonly GoogleSettings _google;
    private readonly FacebookSettings _facebook;
    private readonly ILogger _log;
    // Own client without logging handlers: Graph addresses carry tokens in their query.
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(15) };
    private readonly ConfigurationManager<OpenIdConnectConfiguration>? _googleConfig;

    public ExternalSignIn(GoogleSettings google, FacebookSettings facebook, ILogger<ExternalSignIn> log)
    {
        _google = google;
        _facebook = facebook;
        _log = log;
        // A blank client id leaves the field null, which is what marks Google sign-in as not
        // configured. Nothing is fetched yet; discovery runs with the first verification.
        if (!string.IsNullOrWhiteSpace(google.ClientId)) _googleConfig = GoogleDiscovery(google.BaseUrl.TrimEnd('/'), _http);
    }

    // Apart, so that a server without Google sign-in never loads the token libraries.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static ConfigurationManager<OpenIdConnectConfiguration> GoogleDiscovery(string baseUrl, HttpClient http) =>
        new(baseUrl + "/.well-known/openid-configuration", new OpenIdConnectConfigurationRetriever(),
            new HttpDocumentRetriever(http) { RequireHttps = !IsLoopbackHttp(baseUrl) });

    public bool GoogleConfigured => _googleConfig is not null;
    public bool FacebookConfigured => !string.IsNullOrWhiteSpace(_facebook.AppId) && !string.IsNullOrWhiteSpace(_facebook.AppSecret);

    public async Task<ExternalIdentity> VerifyGoogleAsync(string idToken, CancellationToken ct)
    {
        if (_googleConfig is null) throw new ApiException("Google sign-in is not configured on this server");
        OpenIdConnectConfiguration config;
        try
        {
            // The manager keeps the fetched configuration and refreshes it from time to time, so
            // most calls need no network. A cancellation passes the filter below unchanged.
            config = await _googleConfig.GetConfigurationAsync(ct);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            _log.LogError(ex, "Google discovery failed");
            throw new ApiException("Google sign-in is not reachable. Try again later");
        }
        var issuer = config.Issuer ?? _google.BaseUrl.TrimEnd('/');
        // The audience check refuses tokens issued to other applications. With the two-minute
        // skew, a token that expired 90 seconds ago still passes and one that expired three
        // minutes ago does not.
        var parameters = new TokenValidationParameters
        {
            ValidIssuers = [issuer, issuer.Replace("https://", "", StringComparison.Ordinal)],
            ValidAudience = _google.ClientId,
            IssuerSigningKeys = config.SigningKeys,
            ValidateLifetime = true,
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            ClockSkew = TimeSpan.FromMinutes(2),
        };
        // A bad token is reported in the result rather than thrown, so no claim may be used before
        // IsValid is checked.
        var result = await new JsonWebTokenHandler().ValidateTokenAsync(idToken, parameters);
        if (!result.IsValid)
        {
            _log.LogInformation("Google token refused: {Reason}", result.Exception?.GetType().Name ?? "invalid");
            throw new ApiException("The Google sign-in could not be verified");
        }
        var claims = result.Claims;
        var sub = claims.TryGetValue("sub", out var s) ? s?.ToString() : null;
        if (string.IsNullOrEmpty(sub)) throw new ApiException("The Google sign-in could not be verified");
        var email = claims.TryGetValue("email", out var e) ? e?.ToString()?.Trim().ToLowerInvariant() : null;
        // A JSON boolean prints as "True", while a claim sent as text reads "true"; a missing
        // claim counts as unverified.
        var verified = claims.TryGetValue("email_verified", out var v) && v?.ToString() is "True" or "true";
        // A malformed address is dropped without failing the sign-in, because the subject alone
        // identifies the person.
        if (email is not null && !Validate.IsEmail(email)) email = null;
        return new ExternalIdentity(sub, email, verified && email is not null,
            claims.TryGetValue("name", out var n) ? n?.ToString() : null,
            claims.TryGetValue("picture", out var p) ? p?.ToString() : null);
    }

    public async Task<ExternalIdentity> VerifyFacebookAsync(string accessToken, CancellationToken ct)
    {
        if (!FacebookConfigured) throw new ApiException("Facebook sign-in is not configured on this server");
        var baseUrl = _facebook.BaseUrl.TrimEnd('/');
        // Plain HTTP is accepted only on loopback, as the addresses built below carry the app
        // secret and the player's token.
        if (!baseUrl.StartsWith("https://", StringComparison.OrdinalIgnoreCase) && !IsLoopbackHttp(baseUrl))
            throw new ApiException("Facebook sign-in is not configured on this server");
        try
        {
            var appToken = _facebook.AppId + "|" + _facebook.AppSecret;
            // Asks about the player's token under the app's own credentials; escaping turns the
            // "|" between id and secret into %7C.
            using var debug = await GetJsonAsync($"{baseUrl}/debug_token?input_token={Uri.EscapeDataString(accessToken)}&access_token={Uri.EscapeDataString(appToken)}", ct);
            // Being valid is not enough: app_id must match too, or a token the person gave to
            // another app would sign them in here.
            if (debug is null || !debug.RootElement.TryGetProperty("data", out var data)
                || !data.TryGetProperty("is_valid", out var valid) || valid.ValueKind != JsonValueKind.True
                || Text(data, "app_id") != _facebook.AppId || Text(data, "user_id") is not { Length: > 0 } userId)
                throw new ApiException("The Facebook sign-in could not be verified");

            using var me = await GetJsonAsync($"{baseUrl}/me?fields=id,name,email&access_token={Uri.EscapeDataString(accessToken)}", ct);
            // The profile must belong to the user id just confirmed, otherwise its name and e-mail
            // could describe someone else.
            if (me is null || Text(me.RootElement, "id") != userId) throw new ApiException("The Facebook sign-in could not be verified");
            var email = Text(me.RootElement, "email")?.Trim().ToLowerInvariant();
            if (email is not null && !Validate.IsEmail(email)) email = null;
            // Graph only hands out addresses the person has confirmed with Facebook.
            return new ExternalIdentity(userId, email, email is not null, Text(me.RootElement, "name"), null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException && !ct.IsCancellationRequested)
        {
            // Reached on network errors, malformed JSON and the client's 15-second timeout, which
            // appears as a TaskCanceledException while ct is not cancelled. The ApiExceptions
            // thrown above do not match the filter and keep their own message.
            _log.LogError("Facebook check failed: {Error}", e.GetType().Name);
            throw new ApiException("Facebook sign-in is not reachable. Try again later");
        }
    }

    /// <summary>
    /// Returns null for any status but 200, which the caller treats as a failed verification;
    /// malformed JSON throws instead. The caller owns the document and must dispose it only after
    /// its last use of the elements.
    /// </summary>
    private async Task<JsonDocument?> GetJsonAsync(string url, CancellationToken ct)
    {
        using var response = await _http.GetAsync(url, ct);
        if (response.StatusCode != HttpStatusCode.OK) return null;
        await using var body = await response.Content.ReadAsStreamAsync(ct);
        return await JsonDocument.ParseAsync(body, cancellationToken: ct);
    }

    /// <summary>
    /// Numbers come back as their raw text, so an id sent as 123 equals the text "123". Other
    /// kinds, a missing property or a non-object give null.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v)
            ? v.ValueKind switch { JsonValueKind.String => v.GetString(), JsonValueKind.Number => v.GetRawText(), _ => null }
            : null;

    /// <summary>
    /// True only for http on a loopback host; https gives false, so callers test for that
    /// separately or keep requiring it.
    /// </summary>
    private static bool IsLoopbackHttp(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.IsLoopback;

    /// <summary>
    /// The discovery manager fetches through this client too, so neither provider can be queried
    /// afterwards.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
