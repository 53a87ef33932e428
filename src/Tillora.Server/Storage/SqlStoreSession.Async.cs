/*
 * Awaits the database for player lookup, session start, balance changes, score reads and board
 * pages, using SQL constants and text builders that the rest of the class also holds. The postgres
 * flag picks the route for writes that need two steps: one combined statement there, separate
 * statements in a fixed order on SQLite. Board pages take their text from RangeText or
 * RangeFromText, and a keyset page is sorted by InRankOrder before it is returned.
 */
namespace Tillora.Server.Storage;

// The awaiting statements of the calls that run most (logins, sessions, balances, score reports, board pages).
internal sealed partial class SqlStoreSession
{
    public ValueTask<PlayerRow?> FindPlayerByCustomIdAsync(string customId, CancellationToken ct) =>
        db.QuerySingleOrDefaultAsync<PlayerRow>(PlayerByCustomIdSql, new { customId }, ct);

    public ValueTask<PlayerRow?> FindPlayerByPublicIdAsync(string publicId, CancellationToken ct) =>
        db.QuerySingleOrDefaultAsync<PlayerRow>(PlayerByPublicIdSql, new { publicId }, ct);

    public ValueTask<PlayerRow?> GetPlayerAsync(long playerId, CancellationToken ct) =>
        db.QuerySingleOrDefaultAsync<PlayerRow>(PlayerByIdSql, new { playerId }, ct);

    /// <summary>
    /// A custom id already in use makes the insert do nothing, so RETURNING yields no row and the
    /// result is null; the caller can then read the existing player by custom id.
    /// </summary>
    public ValueTask<PlayerRow?> InsertPlayerAsync(string publicId, string customId, long now, string srDay, CancellationToken ct) =>
        db.QuerySingleOrDefaultAsync<PlayerRow>(InsertPlayerSql + " RETURNING " + PlayerColumns, new { publicId, customId, now, srDay }, ct);

    // On PostgreSQL one statement (one round trip): the sweep of expired sessions and the insert see
    // the same snapshot, and the new session has not expired.
    private const string StartSessionInOneStatementSql =
        "WITH expired AS (DELETE FROM sessions WHERE expires_at <= @now) " + InsertSessionSql;

    public async ValueTask StartSessionAsync(byte[] ticketHash, long playerId, long now, long expiresAt, CancellationToken ct)
    {
        if (postgres)
        {
            await db.ExecuteAsync(StartSessionInOneStatementSql, new { ticketHash, playerId, now, expiresAt }, ct);
            return;
        }
        // The sweep uses the same now as the insert, so a session already expired at that moment
        // goes before the new one is written.
        await db.ExecuteAsync(DeleteExpiredSessionsSql, new { now }, ct);
        await db.ExecuteAsync(InsertSessionSql, new { ticketHash, playerId, now, expiresAt }, ct);
    }

    public ValueTask<SessionGrant?> FindSessionGrantAsync(byte[] ticketHash, CancellationToken ct) =>
        db.QuerySingleOrDefaultAsync<SessionGrant>(SessionGrantSql, new { ticketHash }, ct);

    /// <summary>
    /// A player never credited in this currency has no row; the null scalar becomes 0.
    /// </summary>
    public async ValueTask<long> GetBalanceAsync(long playerId, string currency, CancellationToken ct) =>
        await db.ExecuteScalarAsync<long?>(BalanceSql, new { playerId, currency }, ct) ?? 0;

    public async ValueTask<int> CountLedgerSinceAsync(long playerId, string reason, long since, CancellationToken ct) =>
        await db.ExecuteScalarAsync<int>(CountLedgerSinceSql, new { playerId, reason, since }, ct);

    /// <summary>
    /// Returns the balance after the change, or null when a debit is not covered. With 50 held, a
    /// delta of -80 gives null and no ledger row, while -30 returns 20.
    /// </summary>
    public async ValueTask<long?> TryChangeBalanceAsync(long playerId, string currency, long delta, string reason, string? reference, long now,
        CancellationToken ct)
    {
        if (postgres)
            return await db.ExecuteScalarAsync<long?>(ChangeBalanceInOneStatementSql, new { playerId, currency, delta, reason, reference, now }, ct);
        // A delta of 0 takes the credit route, so it succeeds even without a balance row and is
        // written to the ledger.
        var after = await db.ExecuteScalarAsync<long?>(delta >= 0 ? CreditSql : DebitSql, new { playerId, currency, delta }, ct);
        if (after is null)
            return null;
        // The ledger stores the balance after the change, so this insert can only follow the
        // balance statement that returned it.
        await db.ExecuteAsync(LedgerRowSql, new { playerId, currency, delta, after, reason, reference, now }, ct);
        return after;
    }

    public ValueTask<ScoreRow?> GetScoreAsync(string statistic, string periodKey, long playerId, CancellationToken ct) =>
        db.QuerySingleOrDefaultAsync<ScoreRow>(ScoreSql, new { statistic, periodKey, playerId }, ct);

    public ValueTask<List<ScoreRow>> GetRangeAsync(string statistic, string periodKey, int offset, int limit, CancellationToken ct) =>
        db.QueryAsync<ScoreRow>(RangeText(offset, limit), new { statistic, periodKey, offset, limit }, ct);

    /// <summary>
    /// The value, time and player id are the rank key of the first entry wanted, and that entry is
    /// part of the page.
    /// </summary>
    public async ValueTask<List<ScoreRow>> GetRangeFromAsync(string statistic, string periodKey, long value, long reachedAt, long playerId, int limit,
        CancellationToken ct) =>
        InRankOrder(await db.QueryAsync<ScoreRow>(RangeFromText(limit), new { statistic, periodKey, value, reachedAt, playerId, limit }, ct));

    public ValueTask<List<ItemRow>> GetItemsAsync(long playerId, CancellationToken ct) => db.QueryAsync<ItemRow>(ItemsSql, new { playerId }, ct);

    // Three periods in one statement: whether each is settled and the player's value in it.
    private const string PeriodScoresSql =
        "SELECT (SELECT COUNT(*) FROM prizes WHERE statistic = @s0 AND period_key = @k0), " +
        "(SELECT value FROM scores WHERE statistic = @s0 AND period_key = @k0 AND player_id = @playerId), " +
        "(SELECT COUNT(*) FROM prizes WHERE statistic = @s1 AND period_key = @k1), " +
        "(SELECT value FROM scores WHERE statistic = @s1 AND period_key = @k1 AND player_id = @playerId), " +
        "(SELECT COUNT(*) FROM prizes WHERE statistic = @s2 AND period_key = @k2), " +
        "(SELECT value FROM scores WHERE statistic = @s2 AND period_key = @k2 AND player_id = @playerId)";

    public async ValueTask<List<PeriodScore>> PeriodScoresAsync(long playerId, IReadOnlyList<(string Statistic, string PeriodKey)> periods,
        CancellationToken ct)
    {
        if (periods.Count is 0 or > 3)
            throw new ArgumentOutOfRangeException(nameof(periods), periods.Count, "One to three periods are read at a time.");
        (string Statistic, string PeriodKey) At(int i) => periods[Math.Min(i, periods.Count - 1)];
        // The statement has three fixed slots, so shorter lists repeat their last period: with two
        // periods, slots 1 and 2 both hold the second.
        var (s0, k0) = At(0);
        var (s1, k1) = At(1);
        var (s2, k2) = At(2);
        // The outer SELECT has no FROM, so exactly one row comes back, whatever the tables hold.
        var row = (await db.QueryAsync<(long, long?, long, long?, long, long?)>(PeriodScoresSql,
            new { playerId, s0, k0, s1, k1, s2, k2 }, ct))[0];
        // No score reads as 0, the same as a stored score of 0. Take then drops the repeated
        // slots.
        PeriodScore[] all = [new(row.Item1 > 0, row.Item2 ?? 0), new(row.Item3 > 0, row.Item4 ?? 0), new(row.Item5 > 0, row.Item6 ?? 0)];
        return all.Take(periods.Count).ToList();
    }
}
