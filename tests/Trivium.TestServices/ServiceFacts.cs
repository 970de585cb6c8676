using Xunit;

namespace Trivium.TestServices;

/// <summary>A fact that needs PostgreSQL: skipped with the reason when it is not installed, unless services are required.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (ServiceEnvironment.SkipReason(PostgresServer.Missing) is { } reason) Skip = reason;
    }
}

/// <summary>A theory that needs PostgreSQL, skipped like <see cref="PostgresFactAttribute"/>.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (ServiceEnvironment.SkipReason(PostgresServer.Missing) is { } reason) Skip = reason;
    }
}

/// <summary>A fact that needs Redis: skipped with the reason when redis-server is not installed, unless services are required.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (ServiceEnvironment.SkipReason(RedisServer.Missing) is { } reason) Skip = reason;
    }
}

/// <summary>A theory that needs Redis, skipped like <see cref="RedisFactAttribute"/>.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (ServiceEnvironment.SkipReason(RedisServer.Missing) is { } reason) Skip = reason;
    }
}
