using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Trivium.Server.Api;
using Trivium.Server.Auth;
using Trivium.Server.Limits;

namespace Trivium.Server.Redis;

/// <summary>
/// With Trivium:Redis set, the state several nodes must share goes through one Redis: one
/// <see cref="IConnectionMultiplexer"/> for the whole node (every Redis service resolves this one), the
/// limit counters and sign-in tries, the shared question draws and the token cache that hears every node's revocations.
/// Registered before <see cref="ServerServices.AddTriviumServer"/>'s TryAdds, so these win; without the
/// setting nothing is registered and the node keeps its state in process.
/// </summary>
public static class RedisServices
{
    /// <summary>The name /ready gives when Redis does not answer.</summary>
    public const string Unreachable = "redis unreachable";

    public static IServiceCollection AddTriviumRedis(this IServiceCollection s, TriviumSettings settings, NodeIdentity node) =>
        string.IsNullOrWhiteSpace(settings.Redis) ? s : AddRedis(s, settings.Redis, node);

    // Apart, so that a node without Redis never loads the Redis library for this method's types.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IServiceCollection AddRedis(IServiceCollection s, string configuration, NodeIdentity node)
    {
        var options = Options(configuration, node);
        s.TryAddSingleton<IConnectionMultiplexer>(sp => Connect(options, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Trivium.Server.Redis")));

        s.TryAddSingleton<DatabaseLimitStore>();
        s.TryAddSingleton<ILimitStore, RedisLimitStore>();
        s.TryAddSingleton<ISignInThrottle, RedisSignInThrottle>();
        s.TryAddSingleton<QuestionDraws>();
        s.TryAddSingleton<IQuestionDraws, RedisQuestionDraws>();
        s.TryAddSingleton<RedisTokenCache>();
        s.TryAddSingleton<ITokenCache>(sp => sp.GetRequiredService<RedisTokenCache>());
        s.AddSingleton<ITokenRevocations>(sp => sp.GetRequiredService<RedisTokenCache>());
        s.AddHostedService(sp => sp.GetRequiredService<RedisTokenCache>());
        s.AddSingleton<IReadinessCheck, RedisReadiness>();
        return s;
    }

    /// <summary>
    /// The configuration string's options, made safe for a server: a Redis that is down at start does not
    /// stop the node (it connects in the background and /ready says what is missing), commands fail at
    /// once while it is disconnected instead of queueing (each service has its own answer to that), and
    /// the node's id is the client name unless the string names one.
    /// </summary>
    public static ConfigurationOptions Options(string configuration, NodeIdentity node)
    {
        ConfigurationOptions options;
        try
        {
            options = ConfigurationOptions.Parse(configuration);
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException("Trivium:Redis is not a Redis configuration string: " + e.Message, e);
        }
        if (options.EndPoints.Count == 0) throw new InvalidOperationException("Trivium:Redis names no Redis server (host:port)");
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        if (string.IsNullOrEmpty(options.ClientName)) options.ClientName = node.Id;
        return options;
    }

    private static ConnectionMultiplexer Connect(ConfigurationOptions options, ILogger log)
    {
        var redis = ConnectionMultiplexer.Connect(options);
        if (!redis.IsConnected)
            log.LogWarning("Redis at {Endpoints} does not answer; the node keeps trying", string.Join(", ", options.EndPoints));
        redis.ConnectionFailed += (_, e) =>
            log.LogWarning("Redis connection to {Endpoint} ({Kind}) lost: {Failure}", e.EndPoint, e.ConnectionType, e.FailureType);
        redis.ConnectionRestored += (_, e) =>
            log.LogInformation("Redis connection to {Endpoint} ({Kind}) restored", e.EndPoint, e.ConnectionType);
        return redis;
    }

    /// <summary>Failures that mean Redis cannot be reached or cannot serve now (as opposed to a fault in a command).</summary>
    public static bool IsOutage(Exception e) => e switch
    {
        RedisConnectionException or RedisTimeoutException or TimeoutException or ObjectDisposedException => true,
        RedisServerException s => s.Message.StartsWith("LOADING", StringComparison.Ordinal) ||
                                  s.Message.StartsWith("READONLY", StringComparison.Ordinal) ||
                                  s.Message.StartsWith("MASTERDOWN", StringComparison.Ordinal) ||
                                  s.Message.StartsWith("OOM", StringComparison.Ordinal) ||
                                  s.Message.StartsWith("BUSY", StringComparison.Ordinal),
        _ => false,
    };
}

/// <summary>/ready answers 503 naming Redis while a PING does not come back.</summary>
internal sealed class RedisReadiness(IConnectionMultiplexer redis) : IReadinessCheck
{
    public string Unready => RedisServices.Unreachable;

    public async ValueTask<bool> IsReadyAsync(CancellationToken ct)
    {
        if (!redis.IsConnected) return false;
        try
        {
            await redis.GetDatabase().PingAsync().WaitAsync(ct);
            return true;
        }
        catch (Exception e) when (RedisServices.IsOutage(e) || e is OperationCanceledException)
        {
            return false;
        }
    }
}
