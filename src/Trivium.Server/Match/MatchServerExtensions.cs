using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Trivium.Server.Match;

/// <summary>Registration and routing of the match WebSocket endpoint.</summary>
public static class MatchServerExtensions
{
    /// <summary>
    /// Registers the match endpoint, its options (section <c>Trivium:Match</c>), its drain on shutdown
    /// and the broker, unless another <see cref="IMatchBroker"/> was registered first: the Redis broker
    /// shared by every node when the container holds an <see cref="IConnectionMultiplexer"/>, otherwise
    /// the in-process one. Needs an <see cref="Auth.IAccessTokenValidator"/> in the container.
    /// </summary>
    public static IServiceCollection AddTriviumMatch(this IServiceCollection services)
    {
        services.AddOptions<MatchOptions>().BindConfiguration(MatchOptions.SectionName);
        // The host waits for the drain and the closing handshakes before it gives up on the connections.
        services.AddOptions<HostOptions>().PostConfigure<IOptions<MatchOptions>>((host, match) =>
        {
            var needed = match.Value.DrainTimeout + match.Value.CloseTimeout + TimeSpan.FromSeconds(5);
            if (host.ShutdownTimeout < needed) host.ShutdownTimeout = needed;
        });
        // Looked for by name: a node without Redis never loads the Redis library.
        services.TryAddSingleton<IMatchBroker>(sp => services.Any(d => d.ServiceType.FullName == RedisConnectionTypeName)
            ? RedisBroker(sp)
            : new InProcessMatchBroker(sp.GetRequiredService<ILogger<InProcessMatchBroker>>(), sp.GetRequiredService<IOptions<MatchOptions>>()));
        services.TryAddSingleton<MatchDrain>();
        services.AddHostedService(sp => sp.GetRequiredService<MatchDrain>());
        services.TryAddSingleton<MatchEndpoint>();
        services.TryAddEnumerable(ServiceDescriptor.Singleton<Auth.ITokenRevocations, EndMatchSessions>());
        return services;
    }

    /// <summary>The full name of <see cref="IConnectionMultiplexer"/>.</summary>
    internal const string RedisConnectionTypeName = "StackExchange.Redis.IConnectionMultiplexer";

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IMatchBroker RedisBroker(IServiceProvider sp) =>
        new RedisMatchBroker(sp.GetRequiredService<IConnectionMultiplexer>(), sp.GetRequiredService<IOptions<MatchOptions>>(),
            sp.GetRequiredService<ILogger<RedisMatchBroker>>(), sp.GetService<NodeIdentity>()?.Id);

    /// <summary>Accepts match WebSockets at <paramref name="path"/> (for example "/").</summary>
    public static IEndpointRouteBuilder MapTriviumMatch(this IEndpointRouteBuilder app, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var branch = app.CreateApplicationBuilder();
        branch.UseWebSockets();
        branch.Run(context => context.RequestServices.GetRequiredService<MatchEndpoint>().HandleAsync(context));
        app.Map(path, branch.Build()).WithDisplayName("Match WebSocket");
        return app;
    }

    /// <summary>
    /// Serves the match WebSocket at <paramref name="path"/> for every request <paramref name="isMatchListener"/>
    /// picks (the match listener of a host that also serves the API); such requests go nowhere else.
    /// Other paths on that listener answer 404.
    /// </summary>
    public static IApplicationBuilder UseTriviumMatchListener(this IApplicationBuilder app, Func<HttpContext, bool> isMatchListener, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return app.MapWhen(isMatchListener, branch =>
        {
            branch.UseWebSockets();
            branch.Run(context =>
            {
                if (!string.Equals(Trimmed(context.Request.Path.Value), Trimmed(path), StringComparison.OrdinalIgnoreCase))
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return Task.CompletedTask;
                }
                return context.RequestServices.GetRequiredService<MatchEndpoint>().HandleAsync(context);
            });
        });
    }

    private static string Trimmed(string? path) => (path ?? "").TrimEnd('/');
}

/// <summary>Ends the match connections of sign-ins that ended.</summary>
internal sealed class EndMatchSessions(IMatchBroker broker) : Auth.ITokenRevocations
{
    public async ValueTask RevokedAsync(IReadOnlySet<string> tokenHashes, CancellationToken ct) =>
        await broker.EndSessionsAsync(tokenHashes, ct);
}
