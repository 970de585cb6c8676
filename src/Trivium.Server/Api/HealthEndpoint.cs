using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Trivium.Server.Api;

/// <summary>What <see cref="HealthEndpoint"/> reports; the match address is filled in once the match server listens.</summary>
public sealed class ServerInfo
{
    private volatile string _matchUrl = "";

    public string MatchUrl { get => _matchUrl; set => _matchUrl = value; }
    /// <summary>Folder the mails are written to; null when they go out over SMTP.</summary>
    public string? OutboxDir { get; init; }
}

/// <summary>The answer of GET /health.</summary>
public sealed record HealthAnswer(string Server, string Match, string? Outbox);

/// <summary>
/// GET /health: lets a game on this machine tell a Trivium server from anything else on the port, and
/// learn where its match server listens. The outbox folder is told to loopback callers only.
/// </summary>
public static class HealthEndpoint
{
    public const string Path = "/health";
    public const string ServerName = "Trivium";

    public static IEndpointConventionBuilder Map(IEndpointRouteBuilder app, ServerInfo info) =>
        app.MapGet(Path, (HttpContext http) =>
        {
            var local = http.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);
            http.Response.Headers.CacheControl = "no-store";
            return Results.Json(new HealthAnswer(ServerName, info.MatchUrl, local ? info.OutboxDir : null));
        });
}
