using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Trivium.Server.Data;

namespace Trivium.Server.Api;

/// <summary>Something else a node needs to take players (Redis, when configured); /ready asks each one.</summary>
public interface IReadinessCheck
{
    /// <summary>The reason /ready gives while this check fails.</summary>
    string Unready { get; }
    ValueTask<bool> IsReadyAsync(CancellationToken ct);
}

/// <summary>
/// For a load balancer: GET /live answers 200 while the process serves requests; GET /ready answers
/// 200 when this node can take players (its database answers and it is not shutting down) and 503
/// with the reason otherwise, so a balancer sends new players elsewhere while a node drains. Every
/// <see cref="IReadinessCheck"/> must pass as well. Both answers name the node.
/// </summary>
public static class ReadinessEndpoint
{
    public const string LivePath = "/live";
    public const string ReadyPath = "/ready";
    private static readonly TimeSpan DatabaseWait = TimeSpan.FromSeconds(2);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(LivePath, http =>
        {
            http.Response.Headers.CacheControl = "no-store";
            return Results.Json(new { live = true, node = http.RequestServices.GetRequiredService<NodeIdentity>().Id }).ExecuteAsync(http);
        });
        app.MapGet(ReadyPath, async http => await (await ReadyAsync(http)).ExecuteAsync(http));
    }

    private static async Task<IResult> ReadyAsync(HttpContext http)
    {
        http.Response.Headers.CacheControl = "no-store";
        var services = http.RequestServices;
        var node = services.GetRequiredService<NodeIdentity>().Id;
        IResult Unready(string reason) => Results.Json(new { ready = false, reason, node }, statusCode: StatusCodes.Status503ServiceUnavailable);
        // The match drain begins before the host's stopping token fires, and says so at once.
        if (services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.IsCancellationRequested
            || services.GetService<Match.MatchDrain>() is { Draining: true })
            return Unready("shutting down");
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
        wait.CancelAfter(DatabaseWait);
        try
        {
            var factory = services.GetRequiredService<IDbContextFactory<TriviumDb>>();
            await using var db = await factory.CreateDbContextAsync(wait.Token);
            if (!await db.Database.CanConnectAsync(wait.Token))
                return Unready("database unreachable");
        }
        catch (Exception e) when (e is OperationCanceledException or DbUpdateException or InvalidOperationException or System.Data.Common.DbException)
        {
            return Unready("database unreachable");
        }
        foreach (var check in services.GetServices<IReadinessCheck>())
        {
            bool ready;
            try
            {
                ready = await check.IsReadyAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                ready = false;
            }
            if (!ready) return Unready(check.Unready);
        }
        return Results.Json(new { ready = true, node });
    }
}
