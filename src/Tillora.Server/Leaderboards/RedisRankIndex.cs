using System.Collections.Concurrent;
using System.Globalization;
using StackExchange.Redis;
using Tillora.Server.Storage;

namespace Tillora.Server.Leaderboards;

/// <summary>
/// The rank index shared by several servers: per board a Redis sorted set ordered like the board
/// (score = −value; member = reached-at and player id as fixed-width hex, so equal values order by
/// time, then account), a hash from player to member, and a "ready" key set once the board has
/// been loaded from the database. A board without its ready key (an empty or flushed Redis, or a
/// write whose update failed) is loaded again before it answers. Every change is one script, so
/// servers updating the same entry at once cannot interleave.
/// </summary>
internal sealed class RedisRankIndex : IRankIndex, IDisposable
{
    private const int LoadBatch = 2_000;

    // ARGV holds (player, member, score) triples; the larger value wins, an equal value the later time.
    private const string MergeScript = """
        local applied = 0
        for i = 1, #ARGV, 3 do
          local player, member, score = ARGV[i], ARGV[i + 1], tonumber(ARGV[i + 2])
          local old = redis.call('HGET', KEYS[2], player)
          local take = true
          if old then
            local oldScore = tonumber(redis.call('ZSCORE', KEYS[1], old))
            if oldScore and (oldScore < score or (oldScore == score and old >= member)) then
              take = false
            end
            if take then redis.call('ZREM', KEYS[1], old) end
          end
          if take then
            redis.call('ZADD', KEYS[1], score, member)
            redis.call('HSET', KEYS[2], player, member)
            applied = applied + 1
          end
        end
        return applied
        """;

    private const string RankScript = """
        if redis.call('EXISTS', KEYS[3]) == 0 then return -1 end
        local player, member, score = ARGV[1], ARGV[2], tonumber(ARGV[3])
        local old = redis.call('HGET', KEYS[2], player)
        local take = true
        if old then
          local oldScore = tonumber(redis.call('ZSCORE', KEYS[1], old))
          if oldScore and (oldScore < score or (oldScore == score and old >= member)) then take = false end
          if take then redis.call('ZREM', KEYS[1], old) end
        end
        if take then
          redis.call('ZADD', KEYS[1], score, member)
          redis.call('HSET', KEYS[2], player, member)
        end
        return redis.call('ZRANK', KEYS[1], redis.call('HGET', KEYS[2], player))
        """;

    private const string AtScript = """
        if redis.call('EXISTS', KEYS[2]) == 0 then return -1 end
        return redis.call('ZRANGE', KEYS[1], ARGV[1], ARGV[1], 'WITHSCORES')
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly string _prefix;
    private readonly IGameStore _store;
    private readonly ILogger _logger;
    private readonly ConcurrentDictionary<(string, string), Lazy<Task>> _loads = new();
    private readonly ConcurrentDictionary<(string, string), byte> _unsynced = new();

    public RedisRankIndex(string configuration, string prefix, IGameStore store, ILogger<RedisRankIndex> logger)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        _redis = ConnectionMultiplexer.Connect(options);
        _db = _redis.GetDatabase();
        _prefix = prefix;
        _store = store;
        _logger = logger;
    }

    public async Task ObserveAsync(string statistic, string periodKey, long playerId, long value, long reachedAt, CancellationToken ct)
    {
        var keys = Keys(statistic, periodKey);
        try
        {
            await _db.ScriptEvaluateAsync(MergeScript, [keys.Set, keys.Players], [.. Triple(playerId, value, reachedAt)]);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // The score is committed; the index catches up from the database before it next answers.
            _unsynced[(statistic, periodKey)] = 0;
            _logger.LogWarning("The rank index missed a score update ({Error}); the board is reloaded from the database", e.GetType().Name);
        }
    }

    public async Task<long> RankAsync(string statistic, string periodKey, long playerId, long value, long reachedAt, CancellationToken ct)
    {
        var keys = await ReadyKeysAsync(statistic, periodKey, ct);
        for (var attempt = 0; ; attempt++)
        {
            var rank = (long)await _db.ScriptEvaluateAsync(RankScript, [keys.Set, keys.Players, keys.Ready], [.. Triple(playerId, value, reachedAt)]);
            if (rank >= 0 || attempt > 0)
                return Math.Max(0, rank);
            await LoadAsync(statistic, periodKey, ct);
        }
    }

    public async Task<RankKey?> AtAsync(string statistic, string periodKey, long rank, CancellationToken ct)
    {
        var keys = await ReadyKeysAsync(statistic, periodKey, ct);
        for (var attempt = 0; ; attempt++)
        {
            var result = await _db.ScriptEvaluateAsync(AtScript, [keys.Set, keys.Ready], [rank]);
            if (result.Resp2Type == ResultType.Array)
            {
                var pair = (RedisResult[])result!;
                if (pair.Length < 2)
                    return null;
                var member = (string)pair[0]!;
                var value = -(long)(double)pair[1];
                return new RankKey(value, long.Parse(member.AsSpan(0, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    long.Parse(member.AsSpan(16, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
            if (attempt > 0)
                return null;
            await LoadAsync(statistic, periodKey, ct);
        }
    }

    public async Task WarmAsync(IReadOnlyList<(string Statistic, string PeriodKey)> boards, CancellationToken ct)
    {
        foreach (var (statistic, periodKey) in boards)
        {
            if (!await _db.KeyExistsAsync(Keys(statistic, periodKey).Ready))
                await LoadAsync(statistic, periodKey, ct);
        }
    }

    public void Dispose() => _redis.Dispose();

    // A board this server failed to update is marked for a reload before it answers again.
    private async Task<(RedisKey Set, RedisKey Players, RedisKey Ready)> ReadyKeysAsync(string statistic, string periodKey, CancellationToken ct)
    {
        var keys = Keys(statistic, periodKey);
        if (_unsynced.TryRemove((statistic, periodKey), out _))
        {
            await _db.KeyDeleteAsync(keys.Ready);
            await LoadAsync(statistic, periodKey, ct);
        }
        return keys;
    }

    // One load per board at a time in this process; loads of several servers at once are harmless,
    // as every row merges under the same rule as the writes.
    private async Task LoadAsync(string statistic, string periodKey, CancellationToken ct)
    {
        var lazy = _loads.GetOrAdd((statistic, periodKey), board => new Lazy<Task>(() => LoadNowAsync(board.Item1, board.Item2)));
        try
        {
            await lazy.Value.WaitAsync(ct);
        }
        finally
        {
            if (lazy.Value.IsCompleted)
                _loads.TryRemove(new KeyValuePair<(string, string), Lazy<Task>>((statistic, periodKey), lazy));
        }
    }

    private async Task LoadNowAsync(string statistic, string periodKey)
    {
        await Task.Yield();
        var keys = Keys(statistic, periodKey);
        var entries = await _store.ReadAsync(s => s.ScanBoard(statistic, periodKey), CancellationToken.None);
        var batch = new List<RedisValue>(LoadBatch * 3);
        var pending = new List<Task>();
        foreach (var entry in entries)
        {
            batch.AddRange(Triple(entry.PlayerId, entry.Value, entry.ReachedAt));
            if (batch.Count < LoadBatch * 3)
                continue;
            pending.Add(_db.ScriptEvaluateAsync(MergeScript, [keys.Set, keys.Players], [.. batch]));
            batch.Clear();
        }
        if (batch.Count > 0)
            pending.Add(_db.ScriptEvaluateAsync(MergeScript, [keys.Set, keys.Players], [.. batch]));
        await Task.WhenAll(pending);
        await _db.StringSetAsync(keys.Ready, "1");
        _logger.LogInformation("Rank index of {Statistic} {Period} loaded from the database ({Count} entries)", statistic, periodKey, entries.Count);
    }

    private (RedisKey Set, RedisKey Players, RedisKey Ready) Keys(string statistic, string periodKey)
    {
        var set = $"{_prefix}rank:{statistic}:{periodKey}";
        return (set, set + ":players", set + ":ready");
    }

    private static RedisValue[] Triple(long playerId, long value, long reachedAt) =>
    [
        playerId.ToString(CultureInfo.InvariantCulture),
        reachedAt.ToString("x16", CultureInfo.InvariantCulture) + playerId.ToString("x16", CultureInfo.InvariantCulture),
        (-value).ToString(CultureInfo.InvariantCulture),
    ];
}
