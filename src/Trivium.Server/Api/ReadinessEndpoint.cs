using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Trivium.Server.Data;

namespace Trivium.Server.Api;

/// <summary>
/// For a load balancer: GET /live answers 200 while the process serves requests; GET /ready answers
/// 200 when this node can take players (its database answers and it is not shutting down) and 503
/// with the reason otherwise, so a balancer sends new players elsewhere while a node drains.
/// </summary>
public static class ReadinessEndpoint
{
    public const string LivePath = "/live";
    public const string ReadyPath = "/ready";
    private static readonly TimeSpan DatabaseWait = TimeSpan.FromSeconds(2);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(LivePath, (HttpContext http) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            return Results.Json(new { live = true });
        });
        app.MapGet(ReadyPath, async (HttpContext http) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            var services = http.RequestServices;
            if (services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.IsCancellationRequested)
                return Results.Json(new { ready = false, reason = "shutting down" }, statusCode: StatusCodes.Status503ServiceUnavailable);
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
            wait.CancelAfter(DatabaseWait);
            try
            {
                var factory = services.GetRequiredService<IDbContextFactory<TriviumDb>>();
                await using var db = await factory.CreateDbContextAsync(wait.Token);
                if (!await db.Database.CanConnectAsync(wait.Token))
                    return Results.Json(new { ready = false, reason = "database unreachable" }, statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            catch (Exception e) when (e is OperationCanceledException or DbUpdateException or InvalidOperationException or System.Data.Common.DbException)
            {
                return Results.Json(new { ready = false, reason = "database unreachable" }, statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            return Results.Json(new { ready = true });
        });
    }
}
