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
    private const int LoadsInFlight = 4;

    // KEYS: the set, the player hash, the totals hash (entries and the sum of their values, so a copy
    // that missed a write can be told from the database's). ARGV holds (player, member, score)
    // triples; the larger value wins, an equal value the later time.
    private const string MergeBody = """
        local function add(field, amount)
          -- Whole numbers as digits: Redis refuses "-0" and exponents as integers.
          redis.call('HINCRBY', KEYS[3], field, string.format('%d', amount))
        end
        local function merge(player, member, score)
          local old = redis.call('HGET', KEYS[2], player)
          local oldScore = nil
          if old then
            oldScore = tonumber(redis.call('ZSCORE', KEYS[1], old))
            if oldScore and (oldScore < score or (oldScore == score and old >= member)) then return 0 end
            redis.call('ZREM', KEYS[1], old)
          end
          if oldScore then
            add('sum', oldScore - score)
          else
            add('count', 1)
            add('sum', -score)
          end
          redis.call('ZADD', KEYS[1], score, member)
          redis.call('HSET', KEYS[2], player, member)
          return 1
        end
        """;

    private const string MergeScript = MergeBody + "\n" + """
        local applied = 0
        for i = 1, #ARGV, 3 do
          applied = applied + merge(ARGV[i], ARGV[i + 1], tonumber(ARGV[i + 2]))
        end
        return applied
        """;

    // KEYS as for the merge, then the ready key.
    private const string RankScript = MergeBody + "\n" + """
        if redis.call('EXISTS', KEYS[4]) == 0 then return -1 end
        merge(ARGV[1], ARGV[2], tonumber(ARGV[3]))
        return redis.call('ZRANK', KEYS[1], redis.call('HGET', KEYS[2], ARGV[1]))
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
    private readonly Action<string> _rebuilt;
    private readonly ConcurrentDictionary<(string, string), Lazy<Task>> _loads = new();
    private readonly ConcurrentDictionary<(string, string), byte> _unsynced = new();
    // Reads wait for the first check against the database, so a stale board never answers after a start.
    private readonly TaskCompletionSource _firstCheck = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public RedisRankIndex(string configuration, string prefix, IGameStore store, ILogger<RedisRankIndex> logger, Action<string>? rebuilt = null)
    {
        _rebuilt = rebuilt ?? (_ => { });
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
            await _db.ScriptEvaluateAsync(MergeScript, [keys.Set, keys.Players, keys.Totals], [.. Triple(playerId, value, reachedAt)]);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // The score is committed; the index catches up from the database before it next answers.
            _unsynced[(statistic, periodKey)] = 0;
            _logger.LogWarning("The rank index missed a score update ({Error}); the board is reloaded from the database", e.Message);
        }
    }

    public async Task<long> RankAsync(string statistic, string periodKey, long playerId, long value, long reachedAt, CancellationToken ct)
    {
        try
        {
            var keys = await ReadyKeysAsync(statistic, periodKey, ct);
            for (var attempt = 0; attempt < 2; attempt++)
            {
                var rank = (long)await _db.ScriptEvaluateAsync(RankScript, [keys.Set, keys.Players, keys.Totals, keys.Ready],
                    [.. Triple(playerId, value, reachedAt)]);
                if (rank >= 0)
                    return rank;
                await LoadAsync(statistic, periodKey, "missing", ct);
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _logger.LogWarning("The rank index is unavailable ({Error}); the rank is counted in the database", e.Message);
        }
        var entry = new ScoreRow { PlayerId = playerId, Value = value, ReachedAt = reachedAt };
        return await _store.ReadAsync(s => s.CountAhead(statistic, periodKey, entry), ct);
    }

    public async Task<RankKey?> AtAsync(string statistic, string periodKey, long rank, CancellationToken ct)
    {
        try
        {
            var keys = await ReadyKeysAsync(statistic, periodKey, ct);
            for (var attempt = 0; attempt < 2; attempt++)
            {
                var result = await _db.ScriptEvaluateAsync(AtScript, [keys.Set, keys.Ready], [rank]);
                if (result.Resp2Type == ResultType.Array)
                {
                    var pair = (RedisResult[])result!;
                    return pair.Length < 2 ? null : Decode((string)pair[0]!, (double)pair[1]);
                }
                await LoadAsync(statistic, periodKey, "missing", ct);
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _logger.LogWarning("The rank index is unavailable ({Error}); the page is found in the database", e.Message);
        }
        // Without the index the database skips to the rank: slow deep in a board, but right.
        var row = rank > int.MaxValue ? null : (await _store.ReadAsync(s => s.GetRange(statistic, periodKey, (int)rank, 1), ct)).FirstOrDefault();
        return row is null ? null : new RankKey(row.Value, row.ReachedAt, row.PlayerId);
    }

    /// <summary>
    /// Loads each board that is missing, and rebuilds one whose totals (entries, sum of values)
    /// differ from the database's: scores written while no server could update the index (a
    /// crash between commit and update, rows loaded straight into the database, a restored backup)
    /// leave it behind or ahead.
    /// </summary>
    public async Task WarmAsync(IReadOnlyList<(string Statistic, string PeriodKey)> boards, CancellationToken ct)
    {
        try
        {
            await CheckAsync(boards, ct);
        }
        finally
        {
            _firstCheck.TrySetResult();
        }
    }

    private async Task CheckAsync(IReadOnlyList<(string Statistic, string PeriodKey)> boards, CancellationToken ct)
    {
        foreach (var (statistic, periodKey) in boards)
        {
            var keys = Keys(statistic, periodKey);
            var database = await _store.ReadAsync(s => s.BoardTotals(statistic, periodKey), ct);
            var ready = await _db.KeyExistsAsync(keys.Ready);
            var totals = await _db.HashGetAsync(keys.Totals, ["count", "sum"]);
            var inRedis = ((long)(totals[0].IsNull ? 0 : totals[0]), (long)(totals[1].IsNull ? 0 : totals[1]));
            if (ready && inRedis == database)
                continue;
            if (ready)
            {
                // The database is the truth: the board is built again from it, not patched.
                _logger.LogWarning("The rank index of {Statistic} {Period} differs from the database ({Index} entries, {Database} stored); rebuilding it",
                    statistic, periodKey, inRedis.Item1, database.Count);
                await _db.KeyDeleteAsync([keys.Ready, keys.Set, keys.Players, keys.Totals]);
            }
            await LoadAsync(statistic, periodKey, ready ? "differs" : "missing", ct);
        }
    }

    public void Dispose() => _redis.Dispose();

    // A board this server failed to update is marked for a reload before it answers again.
    private async Task<(RedisKey Set, RedisKey Players, RedisKey Totals, RedisKey Ready)> ReadyKeysAsync(string statistic, string periodKey, CancellationToken ct)
    {
        await _firstCheck.Task.WaitAsync(ct);
        var keys = Keys(statistic, periodKey);
        if (_unsynced.TryRemove((statistic, periodKey), out _))
        {
            await _db.KeyDeleteAsync(keys.Ready);
            await LoadAsync(statistic, periodKey, "unsynced", ct);
        }
        return keys;
    }

    // One load per board at a time in this process; loads of several servers at once are harmless,
    // as every row merges under the same rule as the writes.
    // The cause is counted for the metrics: "missing" (a board not in Redis yet, or flushed), "differs"
    // (totals unlike the database's at start), "unsynced" (this server failed to update it).
    private async Task LoadAsync(string statistic, string periodKey, string cause, CancellationToken ct)
    {
        _rebuilt(cause);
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

    // Batches go a few at a time, so a big board neither floods Redis nor times out its own requests.
    private async Task LoadNowAsync(string statistic, string periodKey)
    {
        await Task.Yield();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var keys = Keys(statistic, periodKey);
        var entries = await _store.ReadAsync(s => s.ScanBoard(statistic, periodKey), CancellationToken.None);
        var pending = new List<Task>();
        for (var start = 0; start < entries.Count; start += LoadBatch)
        {
            var batch = new List<RedisValue>(LoadBatch * 3);
            for (var i = start; i < Math.Min(entries.Count, start + LoadBatch); i++)
                batch.AddRange(Triple(entries[i].PlayerId, entries[i].Value, entries[i].ReachedAt));
            pending.Add(_db.ScriptEvaluateAsync(MergeScript, [keys.Set, keys.Players, keys.Totals], [.. batch]));
            if (pending.Count == LoadsInFlight)
            {
                await Task.WhenAll(pending);
                pending.Clear();
            }
        }
        await Task.WhenAll(pending);
        await _db.StringSetAsync(keys.Ready, "1");
        _logger.LogInformation("Rank index of {Statistic} {Period} loaded from the database: {Count} entries in {Milliseconds} ms",
            statistic, periodKey, entries.Count, (long)System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    private (RedisKey Set, RedisKey Players, RedisKey Totals, RedisKey Ready) Keys(string statistic, string periodKey)
    {
        var set = $"{_prefix}rank:{statistic}:{periodKey}";
        return (set, set + ":players", set + ":totals", set + ":ready");
    }

    private static RankKey Decode(string member, double score) =>
        new(-(long)score,
            long.Parse(member.AsSpan(0, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            long.Parse(member.AsSpan(16, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    private static RedisValue[] Triple(long playerId, long value, long reachedAt) =>
    [
        playerId.ToString(CultureInfo.InvariantCulture),
        reachedAt.ToString("x16", CultureInfo.InvariantCulture) + playerId.ToString("x16", CultureInfo.InvariantCulture),
        (-value).ToString(CultureInfo.InvariantCulture),
    ];
}
