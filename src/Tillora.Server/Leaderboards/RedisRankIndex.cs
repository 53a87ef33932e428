using System.Collections.Concurrent;
using System.Globalization;
using Polly;
using Polly.CircuitBreaker;
using Polly.Timeout;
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
/// Redis is an accelerator, never a dependency: the connection is made in the background (start does
/// not wait for it), every request's call has a short time-out, and a circuit breaker sends ranks to
/// the database at once while Redis fails. Until the index has been checked against the database
/// (at start, and again each time Redis comes back) ranks are counted in the database.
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

    private readonly Task<ConnectionMultiplexer> _connecting;
    private readonly string _prefix;
    private readonly IGameStore _store;
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;
    private readonly Action<string> _rebuilt;
    private readonly ResiliencePipeline _calls;
    private readonly CircuitBreakerStateProvider _breaker = new();
    private readonly ConcurrentDictionary<(string, string), Lazy<Task>> _loads = new();
    private readonly ConcurrentDictionary<(string, string), byte> _unsynced = new();
    // Set while the index may differ from the database: before the first check, and after Redis failed.
    private volatile bool _unchecked = true;
    private int _checking;

    public RedisRankIndex(string configuration, RankSettings settings, IGameStore store, TimeProvider clock, ILogger<RedisRankIndex> logger,
        Action<string>? rebuilt = null)
    {
        _rebuilt = rebuilt ?? (_ => { });
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = Math.Max(100, settings.RedisConnectTimeoutMs);
        // A disconnected Redis fails a command at once instead of queueing it until a time-out.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        // Reconnect about once a second, so ranks come back to Redis soon after it does.
        options.ReconnectRetryPolicy = new LinearRetry(1000);
        _connecting = ConnectionMultiplexer.ConnectAsync(options);
        _prefix = settings.RedisPrefix;
        _store = store;
        _clock = clock;
        _logger = logger;
        _calls = new ResiliencePipelineBuilder()
            .AddCircuitBreaker(new CircuitBreakerStrategyOptions
            {
                StateProvider = _breaker,
                ShouldHandle = new PredicateBuilder().Handle<RedisException>().Handle<TimeoutException>().Handle<TimeoutRejectedException>(),
                FailureRatio = 0.5,
                MinimumThroughput = Math.Max(2, settings.RedisBreakAfterFailures),
                SamplingDuration = TimeSpan.FromSeconds(10),
                BreakDuration = TimeSpan.FromMilliseconds(Math.Max(500, settings.RedisBreakMs)),
                OnOpened = args =>
                {
                    _unchecked = true;
                    _logger.LogWarning("Redis fails ({Error}); ranks are counted in the database for {Break} ms, then Redis is tried again",
                        args.Outcome.Exception?.Message, (long)args.BreakDuration.TotalMilliseconds);
                    return ValueTask.CompletedTask;
                },
            })
            .AddTimeout(TimeSpan.FromMilliseconds(Math.Max(10, settings.RedisTimeoutMs)))
            .Build();
    }

    /// <summary>Whether ranks come from Redis now (connected, checked against the database, the breaker closed).</summary>
    public bool Serving => !_unchecked && _breaker.CircuitState == CircuitState.Closed;

    // One request's call to Redis: failing fast while Redis is known to be down, cut off at the time-out.
    private ValueTask<T> CallAsync<T>(Func<IDatabase, Task<T>> call, CancellationToken ct) =>
        _calls.ExecuteAsync(async token => await call(Database()).WaitAsync(token), ct);

    private IDatabase Database()
    {
        var redis = _connecting.IsCompletedSuccessfully ? _connecting.Result : null;
        return redis is { IsConnected: true }
            ? redis.GetDatabase()
            : throw new RedisConnectionException(ConnectionFailureType.UnableToConnect, CommandFlags.None, "Redis is not connected", null, CommandStatus.Unknown);
    }

    private static bool IsRedisFault(Exception e) => e is RedisException or TimeoutException or Polly.ExecutionRejectedException;

    // While the index is unchecked, a check starts in the background (one at a time): once Redis answers,
    // the current boards are compared with the database and rebuilt where they differ.
    private bool UseIndex()
    {
        if (Serving)
            return true;
        if (Interlocked.CompareExchange(ref _checking, 1, 0) == 0)
            _ = Task.Run(async () =>
            {
                try
                {
                    await CallAsync(db => db.PingAsync(), CancellationToken.None);
                    var now = _clock.GetUtcNow();
                    await CheckAsync(StatisticPeriods.All.Select(st => (st, StatisticPeriods.At(st, now).Key)).ToList(), CancellationToken.None);
                    _unchecked = false;
                    _logger.LogInformation("Redis answers and the rank index matches the database; ranks come from Redis again");
                }
                catch (Exception e) when (IsRedisFault(e))
                {
                }
                catch (Exception e)
                {
                    _logger.LogWarning(e, "The rank index could not be checked against the database; ranks stay counted in the database");
                }
                finally
                {
                    Volatile.Write(ref _checking, 0);
                }
            });
        return false;
    }

    public async Task ObserveAsync(string statistic, string periodKey, long playerId, long value, long reachedAt, CancellationToken ct)
    {
        var keys = Keys(statistic, periodKey);
        try
        {
            await CallAsync(db => db.ScriptEvaluateAsync(MergeScript, [keys.Set, keys.Players, keys.Totals], [.. Triple(playerId, value, reachedAt)]), ct);
        }
        catch (Exception e) when (IsRedisFault(e))
        {
            // The score is committed; the index catches up from the database before it next answers.
            _unsynced[(statistic, periodKey)] = 0;
            if (e is not BrokenCircuitException)
                _logger.LogWarning("The rank index missed a score update ({Error}); the board is reloaded from the database", e.Message);
        }
    }

    public async Task<long> RankAsync(string statistic, string periodKey, long playerId, long value, long reachedAt, CancellationToken ct)
    {
        try
        {
            if (UseIndex())
            {
                var keys = await ReadyKeysAsync(statistic, periodKey, ct);
                for (var attempt = 0; attempt < 2; attempt++)
                {
                    var rank = (long)await CallAsync(db => db.ScriptEvaluateAsync(RankScript, [keys.Set, keys.Players, keys.Totals, keys.Ready],
                        [.. Triple(playerId, value, reachedAt)]), ct);
                    if (rank >= 0)
                        return rank;
                    await LoadAsync(statistic, periodKey, "missing", ct);
                }
            }
        }
        catch (Exception e) when (IsRedisFault(e))
        {
            if (e is not BrokenCircuitException)
                _logger.LogWarning("The rank index is unavailable ({Error}); the rank is counted in the database", e.Message);
        }
        var entry = new ScoreRow { PlayerId = playerId, Value = value, ReachedAt = reachedAt };
        return await _store.ReadAsync((s, token) => s.CountAheadAsync(statistic, periodKey, entry, token), ct);
    }

    public async Task<RankKey?> AtAsync(string statistic, string periodKey, long rank, CancellationToken ct)
    {
        try
        {
            if (UseIndex())
            {
                var keys = await ReadyKeysAsync(statistic, periodKey, ct);
                for (var attempt = 0; attempt < 2; attempt++)
                {
                    var result = await CallAsync(db => db.ScriptEvaluateAsync(AtScript, [keys.Set, keys.Ready], [rank]), ct);
                    if (result.Resp2Type == ResultType.Array)
                    {
                        var pair = (RedisResult[])result!;
                        return pair.Length < 2 ? null : Decode((string)pair[0]!, (double)pair[1]);
                    }
                    await LoadAsync(statistic, periodKey, "missing", ct);
                }
            }
        }
        catch (Exception e) when (IsRedisFault(e))
        {
            if (e is not BrokenCircuitException)
                _logger.LogWarning("The rank index is unavailable ({Error}); the page is found in the database", e.Message);
        }
        // Without the index the database skips to the rank: slow deep in a board, but right.
        var row = rank > int.MaxValue ? null : (await _store.ReadAsync((s, token) => s.GetRangeAsync(statistic, periodKey, (int)rank, 1, token), ct)).FirstOrDefault();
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
        // The first connection may still be under way: start does not wait for it, and until the
        // check below has run the ranks are counted in the database.
        await _connecting.WaitAsync(ct);
        // Redis down or failing: the check is the first rank call's business once Redis answers.
        if (_breaker.CircuitState != CircuitState.Closed || !_connecting.Result.IsConnected)
        {
            _logger.LogWarning("Redis does not answer at start; ranks are counted in the database until it does");
            return;
        }
        await CheckAsync(boards, ct);
        _unchecked = false;
    }

    private async Task CheckAsync(IReadOnlyList<(string Statistic, string PeriodKey)> boards, CancellationToken ct)
    {
        foreach (var (statistic, periodKey) in boards)
        {
            var keys = Keys(statistic, periodKey);
            var database = await _store.ReadAsync(s => s.BoardTotals(statistic, periodKey), ct);
            var db = Database();
            var ready = await db.KeyExistsAsync(keys.Ready);
            var totals = await db.HashGetAsync(keys.Totals, ["count", "sum"]);
            var inRedis = ((long)(totals[0].IsNull ? 0 : totals[0]), (long)(totals[1].IsNull ? 0 : totals[1]));
            if (ready && inRedis == database)
                continue;
            if (ready)
            {
                // The database is the truth: the board is built again from it, not patched.
                _logger.LogWarning("The rank index of {Statistic} {Period} differs from the database ({Index} entries, {Database} stored); rebuilding it",
                    statistic, periodKey, inRedis.Item1, database.Count);
                await db.KeyDeleteAsync([keys.Ready, keys.Set, keys.Players, keys.Totals]);
            }
            await LoadAsync(statistic, periodKey, ready ? "differs" : "missing", ct);
        }
    }

    public void Dispose() => _connecting.ContinueWith(t =>
    {
        if (t.IsCompletedSuccessfully)
            t.Result.Dispose();
    }, TaskScheduler.Default);

    // A board this server failed to update is marked for a reload before it answers again.
    private async Task<(RedisKey Set, RedisKey Players, RedisKey Totals, RedisKey Ready)> ReadyKeysAsync(string statistic, string periodKey, CancellationToken ct)
    {
        var keys = Keys(statistic, periodKey);
        if (_unsynced.TryRemove((statistic, periodKey), out _))
        {
            await CallAsync(db => db.KeyDeleteAsync(keys.Ready), ct);
            await LoadAsync(statistic, periodKey, "unsynced", ct);
        }
        return keys;
    }

    // One load per board at a time in this process; loads of several servers at once are harmless,
    // as every row merges under the same rule as the writes.
    // The cause is counted for the metrics: "missing" (a board not in Redis yet, or flushed), "differs"
    // (totals unlike the database's when checked), "unsynced" (this server failed to update it).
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
        var db = Database();
        var pending = new List<Task>();
        for (var start = 0; start < entries.Count; start += LoadBatch)
        {
            var batch = new List<RedisValue>(LoadBatch * 3);
            for (var i = start; i < Math.Min(entries.Count, start + LoadBatch); i++)
                batch.AddRange(Triple(entries[i].PlayerId, entries[i].Value, entries[i].ReachedAt));
            pending.Add(db.ScriptEvaluateAsync(MergeScript, [keys.Set, keys.Players, keys.Totals], [.. batch]));
            if (pending.Count == LoadsInFlight)
            {
                await Task.WhenAll(pending);
                pending.Clear();
            }
        }
        await Task.WhenAll(pending);
        await db.StringSetAsync(keys.Ready, "1");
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
