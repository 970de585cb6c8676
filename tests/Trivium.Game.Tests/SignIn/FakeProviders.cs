/*
 * Answers the sign-in requests of the game, the browser and the API server from in-memory tables.
 * For Google, Authorize stores a grant under a new code and Token exchanges that code once for a
 * signed ID token. For Facebook, DeviceLogin opens a pending grant, the test settles it through
 * EnterDeviceCode, and DeviceStatus turns it into a token that debug_token, /me and /me/picture
 * look up. StartAsync creates the instance and fills Url. The settable properties are read on each
 * request to Google's page, so a test sets them before the browser opens it.
 */
using System.Collections.Concurrent;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Trivium.Game.Tests.SignIn;

/// <summary>An account at a fake provider.</summary>
public sealed record ProviderUser(string Id, string Email, string First, string Last, string Picture)
{
    public string Name => First + " " + Last;
}

/// <summary>
/// Google and Facebook on a loopback port: Google's discovery document, signing keys, authorization
/// page (which consents at once for <see cref="GoogleUser"/>) and token endpoint with PKCE; Facebook's
/// device sign-in, device page, debug_token, /me and /me/picture. Apps and clients not registered here
/// are refused as a real provider would.
/// </summary>
public sealed class FakeProviders : IAsyncDisposable
{
    public const string GoogleClientId = "trivium-game.apps.example";
    /// <summary>Another registered Google client: its tokens are valid, but not for the game's server.</summary>
    public const string OtherGoogleClientId = "someone-else.apps.example";
    public const string AppId = "5151";
    /// <summary>
    /// DeviceLogin accepts this app too, so its tokens are real here, but debug_token reports them
    /// under this id instead of AppId.
    /// </summary>
    public const string OtherAppId = "6262";
    /// <summary>
    /// Sent together with an app id, as in "5151|fb-client-token"; both apps use the same one.
    /// </summary>
    public const string ClientToken = "fb-client-token";
    public const string AppSecret = "fb-app-secret-held-by-the-server";

    private readonly WebApplication _app;
    /// <summary>
    /// Made anew for each instance. KeyId is published as "kid" next to the public key, so a
    /// verifier can find the key that signed a token.
    /// </summary>
    private readonly RsaSecurityKey _key = new(RSA.Create(2048)) { KeyId = "fake-1" };
    private readonly ConcurrentDictionary<string, CodeGrant> _codes = new();
    /// <summary>
    /// Keyed by the secret device code the game polls with, not by the user code the player types.
    /// </summary>
    private readonly ConcurrentDictionary<string, DeviceGrant> _devices = new();
    /// <summary>
    /// Holds Facebook tokens; the access tokens that Token issues are not entered, so /me does not
    /// know them.
    /// </summary>
    private readonly ConcurrentDictionary<string, (ProviderUser User, string App, bool Email)> _tokens = new();

    /// <summary>
    /// What Authorize saw and Token must see again, plus the nonce and user that go into the ID
    /// token.
    /// </summary>
    private sealed record CodeGrant(string ClientId, string RedirectUri, string Challenge, string Nonce, ProviderUser User);

    /// <summary>
    /// Pending while User is null and Denied is false, approved once User is set, declined once
    /// Denied is true. EnterDeviceCode writes these fields and DeviceStatus reads them under a lock
    /// on the grant.
    /// </summary>
    private sealed class DeviceGrant(string app)
    {
        public string App { get; } = app;
        public string UserCode { get; init; } = "";
        public ProviderUser? User;
        public bool Email;
        public bool Denied;
    }

    private FakeProviders(WebApplication app) => _app = app;

    /// <summary>
    /// Empty until the server has started. The handlers read it per request, so the addresses they
    /// hand out carry the real port.
    /// </summary>
    public string Url { get; private set; } = "";

    /// <summary>Who consents on Google's page; null: the page waits (a player who has not chosen).</summary>
    public ProviderUser? GoogleUser { get; set; }

    /// <summary>The player presses "Cancel" on Google's page: the redirect carries error=access_denied.</summary>
    public bool GoogleRefuses { get; set; }

    /// <summary>Sends the browser back with this state instead of the one it was given.</summary>
    public string? ForgedState { get; set; }

    /// <summary>Tokens issued so far (any kind), to check that none reached a log.</summary>
    public ConcurrentBag<string> Issued { get; } = new();

    /// <summary>Method and path of every request, without query.</summary>
    public ConcurrentQueue<string> Seen { get; } = new();

    public static async Task<FakeProviders> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port; the chosen one can be read from app.Urls only
        // after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var fake = new FakeProviders(app);
        fake.Map(app);
        await app.StartAsync();
        fake.Url = app.Urls.First();
        return fake;
    }

    private void Map(WebApplication app)
    {
        // Records the request before its handler runs, so refused requests are listed too.
        app.Use(async (ctx, next) =>
        {
            Seen.Enqueue(ctx.Request.Method + " " + ctx.Request.Path);
            await next();
        });
        // Passing false exports just the public half of the key, which is all the certs endpoint
        // needs.
        var p = _key.Rsa.ExportParameters(false);
        app.MapGet("/.well-known/openid-configuration", () => Results.Json(new
        {
            issuer = Url,
            authorization_endpoint = Url + "/o/oauth2/v2/auth",
            token_endpoint = Url + "/token",
            jwks_uri = Url + "/oauth2/v3/certs",
            code_challenge_methods_supported = new[] { "plain", "S256" },
        }));
        app.MapGet("/oauth2/v3/certs", () => Results.Json(new
        {
            keys = new[] { new { kty = "RSA", use = "sig", alg = "RS256", kid = _key.KeyId, n = Base64UrlEncoder.Encode(p.Modulus), e = Base64UrlEncoder.Encode(p.Exponent) } },
        }));
        app.MapGet("/o/oauth2/v2/auth", Authorize);
        // The cast picks the overload that writes the returned IResult. A method taking
        // HttpContext and returning a Task would otherwise bind as a RequestDelegate, and its
        // result would be dropped.
        app.MapPost("/token", (Func<HttpContext, Task<IResult>>)Token);

        app.MapPost("/device/login", (Func<HttpContext, Task<IResult>>)DeviceLogin);
        app.MapGet("/device", () => Results.Content("<html><body><form method=post>Enter the code <input name=user_code></form></body></html>", "text/html"));
        app.MapPost("/device/login_status", (Func<HttpContext, Task<IResult>>)DeviceStatus);
        app.MapGet("/debug_token", (string input_token, string access_token) =>
        {
            // Only the game's own app id joined with the app secret may inspect tokens, that is
            // "5151|" followed by AppSecret.
            if (access_token != AppId + "|" + AppSecret) return Results.StatusCode(400);
            // An unknown token is still a successful answer, with is_valid false. For a known one,
            // app_id names the app it was issued to, which lets the caller reject another app's
            // token.
            return _tokens.TryGetValue(input_token, out var t)
                ? Results.Json(new { data = new { is_valid = true, app_id = t.App, user_id = t.User.Id } })
                : Results.Json(new { data = new { is_valid = false } });
        });
        app.MapGet("/me", (HttpContext ctx) =>
        {
            if (User(ctx) is not { } t) return Results.Json(new { error = new { type = "OAuthException", code = 190 } }, statusCode: 400);
            var fields = new Dictionary<string, string> { ["id"] = t.User.Id, ["name"] = t.User.Name, ["first_name"] = t.User.First, ["last_name"] = t.User.Last };
            // When the player withheld the address, the field is left out altogether rather than
            // sent empty.
            if (t.Email) fields["email"] = t.User.Email;
            return Results.Json(fields);
        });
        app.MapGet("/me/picture", (HttpContext ctx) => User(ctx) is { } t
            ? Results.Json(new { data = new { height = 50, width = 50, is_silhouette = false, url = t.User.Picture } })
            : Results.StatusCode(400));
    }

    private IResult Authorize(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        string client = q["client_id"].ToString(), redirect = q["redirect_uri"].ToString(), state = q["state"].ToString();
        if (client is not (GoogleClientId or OtherGoogleClientId)) return Results.BadRequest("invalid_client");
        // A SHA-256 hash is 32 bytes, which is 43 characters in unpadded base64url, so a shorter
        // challenge cannot be a valid S256 one.
        if (!redirect.StartsWith("http://127.0.0.1:", StringComparison.Ordinal) || q["response_type"] != "code"
            || q["code_challenge_method"] != "S256" || q["code_challenge"].ToString().Length < 43 || state.Length == 0
            || !q["scope"].ToString().Split(' ').Contains("openid"))
            return Results.BadRequest("invalid_request");
        // The forged state replaces the real one in refusals as well as in consents.
        var back = ForgedState ?? state;
        // Checked before GoogleUser, so a refusal wins even when a user is set.
        if (GoogleRefuses) return Results.Redirect(redirect + "?error=access_denied&state=" + Uri.EscapeDataString(back));
        if (GoogleUser is not { } user) return Results.Content("<html><body>Choose an account</body></html>", "text/html");
        var code = "4/" + Random();
        // Ties the code to this client, redirect address and challenge; Token refuses it if any of
        // them differs.
        _codes[code] = new CodeGrant(client, redirect, q["code_challenge"].ToString(), q["nonce"].ToString(), user);
        return Results.Redirect(redirect + "?state=" + Uri.EscapeDataString(back) + "&code=" + Uri.EscapeDataString(code) + "&scope=email%20profile%20openid");
    }

    private async Task<IResult> Token(HttpContext ctx)
    {
        var f = await ctx.Request.ReadFormAsync();
        // TryRemove spends the code on the first attempt, even if a later check in this condition
        // fails, so it cannot be tried again. A wrong grant_type stops before that and leaves the
        // code in place.
        if (f["grant_type"] != "authorization_code" || !_codes.TryRemove(f["code"].ToString(), out var grant)
            || grant.ClientId != f["client_id"] || grant.RedirectUri != f["redirect_uri"]
            || Challenge(f["code_verifier"].ToString()) != grant.Challenge)
            return Results.Json(new { error = "invalid_grant" }, statusCode: 400);
        // The audience is the client that asked for the code, so a token for the other client is
        // correctly signed yet names a different audience. The nonce is returned as received, for
        // the game to compare.
        var idToken = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Url,
            Audience = grant.ClientId,
            Subject = new ClaimsIdentity(
            [
                new Claim("sub", grant.User.Id), new Claim("email", grant.User.Email), new Claim("email_verified", "true", ClaimValueTypes.Boolean),
                new Claim("name", grant.User.Name), new Claim("given_name", grant.User.First), new Claim("family_name", grant.User.Last),
                new Claim("picture", grant.User.Picture), new Claim("nonce", grant.Nonce),
            ]),
            Expires = DateTime.UtcNow.AddMinutes(60),
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.RsaSha256),
        });
        var access = "ya29." + Random();
        Issued.Add(idToken);
        Issued.Add(access);
        return Results.Json(new { access_token = access, expires_in = 3599, scope = "openid email profile", token_type = "Bearer", id_token = idToken });
    }

    private async Task<IResult> DeviceLogin(HttpContext ctx)
    {
        var f = await ctx.Request.ReadFormAsync();
        // Maps the "app id|client token" pair to its app; anything else gives null and is refused
        // below.
        var app = f["access_token"].ToString() switch
        {
            AppId + "|" + ClientToken => AppId,
            OtherAppId + "|" + ClientToken => OtherAppId,
            _ => null,
        };
        if (app == null) return Results.Json(new { error = new { type = "OAuthException", code = 190 } }, statusCode: 400);
        var code = Random();
        // Eight hex characters, short enough to type; the device code below is the long one.
        var userCode = RandomNumberGenerator.GetHexString(8);
        _devices[code] = new DeviceGrant(app) { UserCode = userCode };
        // The device code counts as a secret, since polling with it yields the token. The user
        // code is meant to be shown and is not listed.
        Issued.Add(code);
        return Results.Json(new { code, user_code = userCode, verification_uri = Url + "/device", expires_in = 420, interval = 5 });
    }

    private async Task<IResult> DeviceStatus(HttpContext ctx)
    {
        var f = await ctx.Request.ReadFormAsync();
        // An unknown code and a code polled with another app's token get the same answer.
        if (!_devices.TryGetValue(f["code"].ToString(), out var grant) || f["access_token"] != grant.App + "|" + ClientToken)
            return Results.Json(new { error = new { type = "OAuthException", code = 100 } }, statusCode: 400);
        // Pairs with the lock in EnterDeviceCode, so a poll cannot see the approving user before
        // the e-mail choice is stored.
        lock (grant)
        {
            // A declined grant stays in the table, so further polls get this same answer.
            if (grant.Denied) return Results.Json(new { error = new { type = "OAuthException", code = 31, error_subcode = 1349173 } }, statusCode: 400);
            if (grant.User is not { } user) return Results.Json(new { error = new { message = "User has not yet authorized your application", type = "OAuthException", code = 31, error_subcode = 1349174 } }, statusCode: 400);
            // Removed once approved, so the code yields its token and a later poll is told the
            // code is unknown.
            _devices.TryRemove(f["code"].ToString(), out _);
            var token = "EAAB" + Random();
            _tokens[token] = (user, grant.App, grant.Email);
            Issued.Add(token);
            return Results.Json(new { access_token = token, expires_in = 5183944 });
        }
    }

    /// <summary>
    /// The player on Facebook's device page: types <paramref name="userCode"/> and approves as
    /// <paramref name="user"/> (granting the e-mail or not), or declines. False when no sign-in has that code.
    /// </summary>
    public bool EnterDeviceCode(string userCode, ProviderUser? user, bool grantEmail = true)
    {
        // Searches the values because the table is keyed by device code. The match is
        // case-sensitive, and a code already exchanged for a token is no longer found.
        var grant = _devices.Values.FirstOrDefault(g => g.UserCode == userCode);
        if (grant == null) return false;
        lock (grant)
        {
            grant.User = user;
            grant.Email = grantEmail;
            grant.Denied = user == null;
        }
        return true;
    }

    /// <summary>The codes of device sign-ins nobody has answered yet.</summary>
    public IReadOnlyList<string> PendingUserCodes =>
        _devices.Values.Where(g => g.User == null && !g.Denied).Select(g => g.UserCode).ToList();

    /// <summary>
    /// Takes the token from a "Bearer " header, dropping those 7 characters, or else from the
    /// access_token query field. With neither, the lookup finds nothing and the result is null,
    /// which callers answer with 400.
    /// </summary>
    private (ProviderUser User, string App, bool Email)? User(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..] : ctx.Request.Query["access_token"].ToString();
        return _tokens.TryGetValue(token, out var t) ? t : null;
    }

    /// <summary>
    /// 24 random bytes become 32 base64url characters without padding.
    /// </summary>
    private static string Random() => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(24));

    /// <summary>
    /// The S256 transform of PKCE: hashing the verifier must reproduce the challenge sent earlier,
    /// which shows that the same client is redeeming the code.
    /// </summary>
    private static string Challenge(string verifier) => Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
