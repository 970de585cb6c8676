using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Trivium.Server.Tests.Api;

/// <summary>Loopback stand-ins for the Google discovery/keys documents and the Facebook Graph API.</summary>
public sealed class ProviderFixture : IAsyncLifetime
{
    public const string ClientId = "trivium-test.apps.example";
    public const string AppId = "4242";
    public const string AppSecret = "fb-app-secret-value";
    public readonly RsaSecurityKey Key = new(RSA.Create(2048)) { KeyId = "k1" };
    public ServerFixture Server { get; } = new();
    private WebApplication? _providers;
    public string Issuer { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _providers = builder.Build();
        var p = Key.Rsa.ExportParameters(false);
        _providers.MapGet("/.well-known/openid-configuration", () => Results.Json(new { issuer = Issuer, jwks_uri = Issuer + "/keys" }));
        _providers.MapGet("/keys", () => Results.Json(new { keys = new[] { new { kty = "RSA", use = "sig", alg = "RS256", kid = "k1", n = Base64UrlEncoder.Encode(p.Modulus), e = Base64UrlEncoder.Encode(p.Exponent) } } }));
        // Facebook: tokens "fb-<id>" are valid for this app; "fb-other" belongs to another app.
        _providers.MapGet("/fb/debug_token", (string input_token, string access_token) =>
            access_token != AppId + "|" + AppSecret ? Results.StatusCode(400)
            : Results.Json(new { data = new { is_valid = input_token.StartsWith("fb-", StringComparison.Ordinal), app_id = input_token == "fb-other" ? "1" : AppId, user_id = input_token[3..] } }));
        _providers.MapGet("/fb/me", (string access_token) =>
            Results.Json(new { id = access_token[3..], name = "Fábio Book", email = $"{access_token[3..]}@fb.example" }));
        await _providers.StartAsync();
        Issuer = _providers.Urls.First();
        Server.Configure = o => o with
        {
            GoogleBaseUrl = Issuer, GoogleClientId = ClientId,
            FacebookBaseUrl = Issuer + "/fb", FacebookAppId = AppId, FacebookAppSecret = AppSecret,
        };
        await Server.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        if (_providers is not null) await _providers.DisposeAsync();
    }

    public string IdToken(string sub, string email, bool verified = true, string audience = ClientId, RsaSecurityKey? key = null) =>
        new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = audience,
            Subject = new ClaimsIdentity([new Claim("sub", sub), new Claim("email", email), new Claim("email_verified", verified ? "true" : "false", ClaimValueTypes.Boolean), new Claim("name", "Gina \"G\" Ógle")]),
            Expires = DateTime.UtcNow.AddMinutes(10),
            SigningCredentials = new SigningCredentials(key ?? Key, SecurityAlgorithms.RsaSha256),
        });
}

public sealed class ProviderTests(ProviderFixture p) : IClassFixture<ProviderFixture>
{
    private ServerFixture F => p.Server;

    private Task<System.Text.Json.JsonElement> Google(string token, string email = "x@example.com") =>
        F.PostAsync("SU", null, ("emailId", email), ("pp", ""), ("loginToken", token), ("fullName", "Form Name"), ("loginType", "google"), ("deviceId", ""));

    [Fact]
    public async Task Google_id_tokens_are_checked_against_the_discovered_keys()
    {
        var first = await Google(p.IdToken("g-1", "gina@example.com"));
        var user = Api.Ok(first);
        Assert.Equal(("google", "gina@example.com", "Gina G Ógle"), (user.Text("loginType"), user.Text("emailId"), user.Text("fullName")));
        Api.Ok(await F.PostAsync("GCL", first.GetProperty("access_token").GetString(), ("userId", user.Text("userId"))));
        Assert.Equal(user.Text("userId"), Api.Ok(await Google(p.IdToken("g-1", "gina@example.com"))).Text("userId"));

        Api.Fails(await Google(p.IdToken("g-2", "a@example.com", audience: "someone-else")), "1", "The Google sign-in could not be verified");
        Api.Fails(await Google(p.IdToken("g-2", "a@example.com", key: new RsaSecurityKey(RSA.Create(2048)) { KeyId = "k1" })), "1", "The Google sign-in could not be verified");
        Api.Fails(await Google("not.a.jwt"), "1", "The Google sign-in could not be verified");
    }

    [Fact]
    public async Task Google_joins_an_existing_account_only_for_a_verified_address()
    {
        var a = await F.SignUpAsync();
        Api.Fails(await Google(p.IdToken("g-3", a.Email, verified: false)), "1", "An account with this e-mail address already exists");
        Assert.Equal(a.UserId, Api.Ok(await Google(p.IdToken("g-4", a.Email))).Text("userId"));
    }

    [Fact]
    public async Task Facebook_tokens_are_checked_with_the_graph_api()
    {
        var fb = await F.PostAsync("SU", null, ("emailId", "ignored@example.com"), ("loginType", "facebook"), ("fullName", "F"), ("loginToken", "fb-777"), ("pp", "https://pics.example/777.png"));
        var user = Api.Ok(fb);
        Assert.Equal(("facebook", "777@fb.example", "Fábio Book", "https://pics.example/777.png"), (user.Text("loginType"), user.Text("emailId"), user.Text("fullName"), user.Text("pp")));
        Api.Fails(await F.PostAsync("SU", null, ("emailId", "e@example.com"), ("loginType", "facebook"), ("fullName", "F"), ("loginToken", "fb-other"), ("pp", "")),
            "1", "The Facebook sign-in could not be verified");
        Api.Fails(await F.PostAsync("SU", null, ("emailId", "e@example.com"), ("loginType", "facebook"), ("fullName", "F"), ("loginToken", "bogus"), ("pp", "")),
            "1", "The Facebook sign-in could not be verified");
        var log = string.Join("\n", F.Logs.Lines);
        Assert.DoesNotContain(ProviderFixture.AppSecret, log);
        Assert.DoesNotContain("fb-777", log);
    }
}
