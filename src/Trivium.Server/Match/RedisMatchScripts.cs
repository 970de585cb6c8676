namespace Trivium.Server.Match;

/// <summary>
/// The Lua scripts that change the shared match state in one step each, so two nodes acting at once
/// never pair a waiter twice or lose one. The scripts name their keys themselves (they follow the
/// pairings), so they need one Redis (with replicas or Sentinel if wished), not a cluster.
/// </summary>
/// <remarks>
/// Keys (P = prefix): P.."nodes" (set of node ids), P.."n:"..node (liveness, "1" or "d" while draining,
/// with expiry), P.."nc:"..node (set of the node's connections), P.."c:"..conn (hash: n node, p player,
/// s sign-in, q quiz waited for, o opponent connection, on opponent node, v version), P.."q:"..quiz (the
/// connection waiting for it), P.."w:"..player (where the player waits), P.."pc:"..player (sorted set of
/// the player's connections, oldest first), P.."s:"..session (set of a sign-in's connections),
/// P.."seq" (connection order). A connection's version grows with every change of its opponent, so a
/// node applies the changes of one connection in order even when their notices cross.
/// </remarks>
internal static class RedisMatchScripts
{
    public const string Prefix = "{trivium:match}:";

    // ARGV[1] is always the prefix. leave() takes a connection out of its queue and its pairing and
    // returns the opponent that was left alone (connection, node, new version) when the pairing was mutual.
    private const string Common = """
        local P = ARGV[1]
        local function bump(ck)
          return redis.call('HINCRBY', ck, 'v', 1)
        end
        local function unqueue(ck, conn)
          local q = redis.call('HGET', ck, 'q')
          if q then
            if redis.call('GET', P..'q:'..q) == conn then redis.call('DEL', P..'q:'..q) end
            redis.call('HDEL', ck, 'q')
            local pl = redis.call('HGET', ck, 'p')
            if pl and redis.call('GET', P..'w:'..pl) == conn then redis.call('DEL', P..'w:'..pl) end
            return true
          end
          return false
        end
        local function leave(ck, conn)
          unqueue(ck, conn)
          local o = redis.call('HGET', ck, 'o')
          if not o then return nil end
          local on = redis.call('HGET', ck, 'on')
          redis.call('HDEL', ck, 'o', 'on')
          bump(ck)
          local ok = P..'c:'..o
          if redis.call('HGET', ok, 'o') == conn then
            redis.call('HDEL', ok, 'o', 'on')
            return {o, on, bump(ok)}
          end
          return nil
        end
        local function forget(ck, conn)
          local left = leave(ck, conn)
          local pl = redis.call('HGET', ck, 'p')
          local s = redis.call('HGET', ck, 's')
          local n = redis.call('HGET', ck, 'n')
          if pl then redis.call('ZREM', P..'pc:'..pl, conn) end
          if s and s ~= '' then redis.call('SREM', P..'s:'..s, conn) end
          if n then redis.call('SREM', P..'nc:'..n, conn) end
          redis.call('DEL', ck)
          return left
        end

        """;

    /// <summary>ARGV: prefix, conn, player, session, node, max. Returns the evicted (conn, node) pairs, oldest first.</summary>
    public const string Connect = Common + """
        local conn, player, session, node, max = ARGV[2], ARGV[3], ARGV[4], ARGV[5], tonumber(ARGV[6])
        local seq = redis.call('INCR', P..'seq')
        redis.call('HSET', P..'c:'..conn, 'n', node, 'p', player, 's', session, 'v', 0)
        redis.call('SADD', P..'nc:'..node, conn)
        if session ~= '' then redis.call('SADD', P..'s:'..session, conn) end
        local pc = P..'pc:'..player
        -- Connections of a node that stopped without a word no longer count (its sweep may not have run yet).
        for _, c in ipairs(redis.call('ZRANGE', pc, 0, -1)) do
          local n = redis.call('HGET', P..'c:'..c, 'n')
          if not n or redis.call('EXISTS', P..'n:'..n) == 0 then redis.call('ZREM', pc, c) end
        end
        redis.call('ZADD', pc, seq, conn)
        local out = {}
        local extra = redis.call('ZCARD', pc) - max
        if extra > 0 then
          for _, c in ipairs(redis.call('ZRANGE', pc, 0, extra - 1)) do
            redis.call('ZREM', pc, c)
            local n = redis.call('HGET', P..'c:'..c, 'n')
            if n then
              table.insert(out, c)
              table.insert(out, n)
            end
          end
        end
        return out
        """;

    /// <summary>
    /// ARGV: prefix, conn, player, quiz key, node. Returns {status, own version, left conn, left node,
    /// left version, paired conn, paired player, paired node, paired version} with "" where nothing applies;
    /// status is "gone" (the connection is not known), "draining", "waiting" or "paired".
    /// </summary>
    public const string Queue = Common + """
        local conn, player, quiz, node = ARGV[2], ARGV[3], ARGV[4], ARGV[5]
        local ck = P..'c:'..conn
        if redis.call('EXISTS', ck) == 0 then return {'gone', '0', '', '', '', '', '', '', ''} end
        local left = leave(ck, conn) or {'', '', ''}
        if redis.call('GET', P..'n:'..node) == 'd' then
          return {'draining', tostring(redis.call('HGET', ck, 'v')), left[1], left[2], tostring(left[3]), '', '', '', ''}
        end
        local wp = P..'w:'..player
        local older = redis.call('GET', wp)
        if older then
          unqueue(P..'c:'..older, older)
          redis.call('DEL', wp)
        end
        local qk = P..'q:'..quiz
        local w = redis.call('GET', qk)
        local wn = nil
        if w then
          wn = redis.call('HGET', P..'c:'..w, 'n')
          -- A waiter whose node stopped or drains is not paired; the node's sweep or drain cleans it.
          if not wn or redis.call('GET', P..'n:'..wn) ~= '1' then
            redis.call('DEL', qk)
            w = nil
          end
        end
        if w then
          local wk = P..'c:'..w
          unqueue(wk, w)
          local wpl = redis.call('HGET', wk, 'p')
          redis.call('HSET', wk, 'o', conn, 'on', node)
          redis.call('HSET', ck, 'o', w, 'on', wn)
          return {'paired', tostring(bump(ck)), left[1], left[2], tostring(left[3]), w, wpl, wn, tostring(bump(wk))}
        end
        redis.call('SET', qk, conn)
        redis.call('HSET', ck, 'q', quiz)
        redis.call('SET', wp, conn)
        return {'waiting', tostring(redis.call('HGET', ck, 'v')), left[1], left[2], tostring(left[3]), '', '', '', ''}
        """;

    /// <summary>ARGV: prefix, conn. Leaves queue and pairing. Returns {own version, left conn, left node, left version}.</summary>
    public const string Leave = Common + """
        local conn = ARGV[2]
        local ck = P..'c:'..conn
        if redis.call('EXISTS', ck) == 0 then return {'0', '', '', ''} end
        local left = leave(ck, conn) or {'', '', ''}
        return {tostring(redis.call('HGET', ck, 'v') or '0'), left[1], left[2], tostring(left[3])}
        """;

    /// <summary>ARGV: prefix, conn. Forgets the connection. Returns {left conn, left node, left version}.</summary>
    public const string Disconnect = Common + """
        local conn = ARGV[2]
        local ck = P..'c:'..conn
        if redis.call('EXISTS', ck) == 0 then return {'', '', ''} end
        local left = forget(ck, conn) or {'', '', ''}
        return {left[1], left[2], tostring(left[3])}
        """;

    /// <summary>ARGV: prefix, sessions... Returns the (conn, node) pairs opened with these sign-ins.</summary>
    public const string Sessions = Common + """
        local out = {}
        for i = 2, #ARGV do
          for _, c in ipairs(redis.call('SMEMBERS', P..'s:'..ARGV[i])) do
            local n = redis.call('HGET', P..'c:'..c, 'n')
            if n then
              table.insert(out, c)
              table.insert(out, n)
            end
          end
        end
        return out
        """;

    /// <summary>
    /// ARGV: prefix, node, time to live in ms, draining ("1" or "0"). Renews the node's liveness key;
    /// returns 1 when it was still there, 0 when it had expired (other nodes may have forgotten this one).
    /// </summary>
    public const string Heartbeat = """
        local P, node = ARGV[1], ARGV[2]
        local had = redis.call('EXISTS', P..'n:'..node)
        redis.call('SET', P..'n:'..node, ARGV[4] == '1' and 'd' or '1', 'PX', tonumber(ARGV[3]))
        redis.call('SADD', P..'nodes', node)
        return had
        """;

    /// <summary>
    /// ARGV: prefix, node. Forgets every node but this one whose liveness key expired, with all its
    /// connections. Returns {opponent conn, opponent node, opponent version, gone conn} for each pairing
    /// that ended.
    /// </summary>
    public const string Sweep = Common + """
        local me = ARGV[2]
        local out = {}
        for _, n in ipairs(redis.call('SMEMBERS', P..'nodes')) do
          if n ~= me and redis.call('EXISTS', P..'n:'..n) == 0 then
            redis.call('SREM', P..'nodes', n)
            for _, c in ipairs(redis.call('SMEMBERS', P..'nc:'..n)) do
              local left = forget(P..'c:'..c, c)
              if left then
                table.insert(out, left[1])
                table.insert(out, left[2])
                table.insert(out, tostring(left[3]))
                table.insert(out, c)
              end
            end
            redis.call('DEL', P..'nc:'..n)
          end
        end
        return out
        """;

    /// <summary>ARGV: prefix, node. Takes the node's waiting connections out of the queues; returns them.</summary>
    public const string Drain = Common + """
        local node = ARGV[2]
        local out = {}
        for _, c in ipairs(redis.call('SMEMBERS', P..'nc:'..node)) do
          if unqueue(P..'c:'..c, c) then table.insert(out, c) end
        end
        return out
        """;

    /// <summary>ARGV: prefix, node. A node that stops leaves: its key, its set and any connection left behind.</summary>
    public const string Leaving = Common + """
        local node = ARGV[2]
        local out = {}
        for _, c in ipairs(redis.call('SMEMBERS', P..'nc:'..node)) do
          local left = forget(P..'c:'..c, c)
          if left then
            table.insert(out, left[1])
            table.insert(out, left[2])
            table.insert(out, tostring(left[3]))
            table.insert(out, c)
          end
        end
        redis.call('DEL', P..'nc:'..node, P..'n:'..node)
        redis.call('SREM', P..'nodes', node)
        return out
        """;
}
