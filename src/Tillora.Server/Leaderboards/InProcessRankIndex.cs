/*
 * Answers rank queries from one in-memory tree per board, filled by a background scan of the
 * database. Get finds or creates a board and starts its load; writes merge into the tree at once,
 * while reads wait for Loaded first. _boardsLock guards the dictionary and each board's Gate
 * guards its tree, and the two are never held together. Live writes and loaded rows pass through
 * the same Merge rule, so their order does not affect the result.
 */
using Tillora.Server.Storage;

namespace Tillora.Server.Leaderboards;

/// <summary>
/// The rank index of a single server: one <see cref="RankTree"/> per board in memory, loaded from
/// the database on first use (the current periods at start) and kept in step by this server's
/// score writes. Boards of past periods that nobody read for a while are dropped again.
/// </summary>
internal sealed class InProcessRankIndex(IGameStore store, TimeProvider clock, ILogger? logger = null) : IRankIndex
{
    private static readonly TimeSpan IdleBoardLifetime = TimeSpan.FromMinutes(10);

    private readonly Dictionary<(string, string), Board> _boards = [];
    private readonly Lock _boardsLock = new();
    private long _lastSweep;

    /// <summary>
    /// Does not wait for a load that is still running, so a score write is not held up by a big
    /// board; reads do the waiting.
    /// </summary>
    public Task ObserveAsync(string statistic, string periodKey, long playerId, long value, long reachedAt, CancellationToken ct)
    {
        var board = Get(statistic, periodKey);
        lock (board.Gate)
            Merge(board.Tree, new RankKey(value, reachedAt, playerId));
        return Task.CompletedTask;
    }

    public async Task<long> RankAsync(string statistic, string periodKey, long playerId, long value, long reachedAt, CancellationToken ct)
    {
        var board = await LoadedAsync(statistic, periodKey, ct);
        lock (board.Gate)
        {
            Merge(board.Tree, new RankKey(value, reachedAt, playerId));
            // Find cannot be null after the merge. The rank is that of the entry now in the tree,
            // which may be newer than the arguments: if a caller passes 50 but the tree already
            // holds 70, 70 is ranked.
            return board.Tree.CountAhead(board.Tree.Find(playerId)!.Value);
        }
    }

    public async Task<RankKey?> AtAsync(string statistic, string periodKey, long rank, CancellationToken ct)
    {
        var board = await LoadedAsync(statistic, periodKey, ct);
        // The tree takes int ranks; without the check, 4,294,967,296 would be cast to 0 and return
        // the top entry.
        lock (board.Gate)
            return rank > int.MaxValue ? null : board.Tree.At((int)rank);
    }

    public Task WarmAsync(IReadOnlyList<(string Statistic, string PeriodKey)> boards, CancellationToken ct) =>
        Task.WhenAll(boards.Select(b => LoadedAsync(b.Statistic, b.PeriodKey, ct)));

    /// <summary>Of two observations of one entry, the larger value wins (an equal value: the later time).</summary>
    internal static bool Supersedes(RankKey incoming, RankKey existing) =>
        incoming.Value > existing.Value || (incoming.Value == existing.Value && incoming.ReachedAt > existing.ReachedAt);

    /// <summary>
    /// The caller must hold the board's Gate. RankTree.Set replaces blindly, so stale observations
    /// are filtered here: against 50 reached at time 10, a 40 is ignored and a 50 at time 12
    /// replaces it.
    /// </summary>
    private static void Merge(RankTree tree, RankKey key)
    {
        if (tree.Find(key.PlayerId) is not { } existing || Supersedes(key, existing))
            tree.Set(key);
    }

    private async Task<Board> LoadedAsync(string statistic, string periodKey, CancellationToken ct)
    {
        var board = Get(statistic, periodKey);
        // The caller's token ends only this wait; the load goes on for others sharing the board.
        await board.Loaded.WaitAsync(ct);
        return board;
    }

    private Board Get(string statistic, string periodKey)
    {
        var now = clock.GetTimestamp();
        lock (_boardsLock)
        {
            if (clock.GetElapsedTime(_lastSweep, now) > TimeSpan.FromMinutes(1))
                Sweep(now);
            // A faulted load is replaced by a fresh board, so the next use retries instead of
            // failing forever.
            if (!_boards.TryGetValue((statistic, periodKey), out var board) || board.Loaded.IsFaulted)
            {
                board = new Board();
                _boards[(statistic, periodKey)] = board;
                board.Loaded = LoadAsync(board, statistic, periodKey);
            }
            board.LastUsed = now;
            return board;
        }
    }

    // Writes that arrive while the rows load merge into the same tree; the order does not matter.
    private async Task LoadAsync(Board board, string statistic, string periodKey)
    {
        // Get calls this while holding _boardsLock; yielding first moves the store read off that
        // call, so the lock is released promptly.
        await Task.Yield();
        var started = clock.GetTimestamp();
        var entries = await store.ReadAsync(s => s.ScanBoard(statistic, periodKey), CancellationToken.None);
        lock (board.Gate)
        {
            foreach (var entry in entries)
                Merge(board.Tree, new RankKey(entry.Value, entry.ReachedAt, entry.PlayerId));
        }
        logger?.LogInformation("Rank index of {Statistic} {Period} loaded from the database: {Count} entries in {Milliseconds} ms",
            statistic, periodKey, entries.Count, (long)clock.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>
    /// Called only from Get, under _boardsLock. Boards of current periods stay however idle they
    /// are; others go once unused for over ten minutes, and a later use loads them again.
    /// </summary>
    private void Sweep(long now)
    {
        _lastSweep = now;
        var utc = clock.GetUtcNow();
        var current = StatisticPeriods.All.Select(s => (s, StatisticPeriods.At(s, utc).Key)).ToHashSet();
        foreach (var (key, board) in _boards.ToList())
        {
            if (!current.Contains(key) && clock.GetElapsedTime(board.LastUsed, now) > IdleBoardLifetime)
                _boards.Remove(key);
        }
    }

    private sealed class Board
    {
        public readonly Lock Gate = new();
        public readonly RankTree Tree = new();
        public Task Loaded = Task.CompletedTask;
        public long LastUsed;
    }
}
