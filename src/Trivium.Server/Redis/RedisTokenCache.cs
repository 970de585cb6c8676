using System.Collections.Concurrent;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Trivium.Server.Auth;

namespace Trivium.Server.Redis;

/// <summary>
/// This node's token cache, told of every node's revocations through Redis. A revocation writes a
/// record per token hash (kept a minute) and publishes the hashes; every node drops them from its cache
/// and acknowledges, and the revoking node waits (at most <see cref="AckWait"/>) until as many nodes
/// as heard the message have done so, so a sign-out is answered only once no node accepts the token.
/// A token put into the cache is checked against the records afterwards, which covers a lookup that
/// raced a revocation. While the subscription is down the cache is bypassed (every request asks the
/// database, where a revoked token is gone), and it is emptied when the subscription comes back, since
/// messages of the gap are lost.
/// </summary>
public sealed class RedisTokenCache(IConnectionMultiplexer redis, NodeIdentity node, ILogger<RedisTokenCache> log)
    : ITokenCache, ITokenRevocations, IHostedService
{
    private const string RecordPrefix = "trivium:revoked:";
    private static readonly RedisChannel Revoked = RedisChannel.Literal("trivium:revoked");
    private readonly RedisChannel _acks = RedisChannel.Literal("trivium:revoked:ack:" + node.Id);

    /// <summary>How long a revoked hash's record is kept: far longer than any lookup that could race it.</summary>
    public static readonly TimeSpan RecordLifetime = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan AckWait = TimeSpan.FromSeconds(2);

    private readonly InProcessTokenCache _local = new();
    private readonly ConcurrentDictionary<string, Pending> _pending = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _subscribing = new(1, 1);
    private volatile bool _listening;
    private int _subscribed;

    /// <summary>Whether revocations of other nodes reach this cache now (it is used only then).</summary>
    public bool Listening => _listening;

    public bool TryGet(string hash, out KnownToken known)
    {
        // The connection state flips before the failure event runs: both must say the node listens.
        if (_listening && redis.IsConnected) return _local.TryGet(hash, out known);
        known = default;
        return false;
    }

    public void Set(string hash, KnownToken known)
    {
        if (!_listening) return;
        _local.Set(hash, known);
        _ = DropIfRevokedAsync(hash);
    }

    public void Remove(string hash) => _local.Remove(hash);
    public void ForgetToken(long tokenId) => _local.ForgetToken(tokenId);
    public void ForgetPlayer(long playerId, long keepTokenId) => _local.ForgetPlayer(playerId, keepTokenId);

    public async ValueTask RevokedAsync(IReadOnlySet<string> tokenHashes, CancellationToken ct)
    {
        if (tokenHashes.Count == 0) return;
        var id = Guid.NewGuid().ToString("N");
        var pending = new Pending();
        _pending[id] = pending;
        try
        {
            var db = redis.GetDatabase();
            var batch = db.CreateBatch();
            var records = tokenHashes.Select(h => batch.StringSetAsync(RecordPrefix + h, 1, RecordLifetime)).ToArray();
            batch.Execute();
            await Task.WhenAll(records);
            var heardBy = await redis.GetSubscriber().PublishAsync(Revoked, node.Id + "\n" + id + "\n" + string.Join('\n', tokenHashes));
            pending.Expect((int)heardBy);
            try
            {
                await pending.Done.Task.WaitAsync(AckWait, ct);
            }
            catch (TimeoutException)
            {
                log.LogWarning("A revocation was confirmed by {Acks} of {Nodes} nodes within {Wait}; the others drop the token when they next check it",
                    pending.Acks, heardBy, AckWait);
            }
        }
        catch (Exception e) when (RedisServices.IsOutage(e))
        {
            // The tokens are gone from the database; nodes that cannot hear Redis bypass their caches.
            log.LogWarning(e, "Redis cannot be reached: a revocation reaches the other nodes when they next check the token");
        }
        finally
        {
            _pending.TryRemove(id, out _);
        }
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        redis.ConnectionFailed += OnFailed;
        redis.ConnectionRestored += OnRestored;
        await SubscribeAsync();
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        redis.ConnectionFailed -= OnFailed;
        redis.ConnectionRestored -= OnRestored;
        _listening = false;
        if (Interlocked.Exchange(ref _subscribed, 0) == 0) return;
        try
        {
            var subscriber = redis.GetSubscriber();
            await subscriber.UnsubscribeAsync(Revoked);
            await subscriber.UnsubscribeAsync(_acks);
        }
        catch (Exception e) when (RedisServices.IsOutage(e))
        {
        }
    }

    private async Task SubscribeAsync()
    {
        await _subscribing.WaitAsync();
        try
        {
            if (Volatile.Read(ref _subscribed) == 0)
            {
                var subscriber = redis.GetSubscriber();
                await subscriber.SubscribeAsync(Revoked, OnRevoked);
                await subscriber.SubscribeAsync(_acks, OnAck);
                Interlocked.Exchange(ref _subscribed, 1);
            }
            _local.Clear();
            _listening = redis.GetSubscriber().IsConnected(Revoked);
        }
        catch (Exception e) when (RedisServices.IsOutage(e))
        {
            _listening = false;
            log.LogWarning("Redis cannot be reached: this node's token cache stays off, every request asks the database");
        }
        finally
        {
            _subscribing.Release();
        }
    }

    private void OnFailed(object? sender, ConnectionFailedEventArgs e) => _listening = false;

    private void OnRestored(object? sender, ConnectionFailedEventArgs e) => _ = SubscribeAsync();

    private void OnRevoked(RedisChannel channel, RedisValue message)
    {
        var lines = ((string?)message ?? "").Split('\n');
        if (lines.Length < 2) return;
        for (var i = 2; i < lines.Length; i++) _local.Remove(lines[i]);
        try
        {
            redis.GetSubscriber().Publish(RedisChannel.Literal("trivium:revoked:ack:" + lines[0]), lines[1], CommandFlags.FireAndForget);
        }
        catch (Exception e) when (RedisServices.IsOutage(e))
        {
            // The revoking node stops waiting after AckWait; the tokens are gone here all the same.
        }
    }

    private void OnAck(RedisChannel channel, RedisValue message)
    {
        if ((string?)message is { } id && _pending.TryGetValue(id, out var pending)) pending.Acked();
    }

    private async Task DropIfRevokedAsync(string hash)
    {
        try
        {
            if (await redis.GetDatabase().KeyExistsAsync(RecordPrefix + hash)) _local.Remove(hash);
        }
        catch (Exception)
        {
            // Not known to be valid: the next request asks the database again.
            _local.Remove(hash);
        }
    }

    /// <summary>Acknowledgements of one revocation; done when as many came as nodes heard it.</summary>
    private sealed class Pending
    {
        private int _acks;
        private int _expected = -1;
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Acks => Volatile.Read(ref _acks);

        public void Acked()
        {
            Interlocked.Increment(ref _acks);
            Check();
        }

        public void Expect(int nodes)
        {
            Volatile.Write(ref _expected, nodes);
            Check();
        }

        private void Check()
        {
            var expected = Volatile.Read(ref _expected);
            if (expected >= 0 && Volatile.Read(ref _acks) >= expected) Done.TrySetResult();
        }
    }
}
