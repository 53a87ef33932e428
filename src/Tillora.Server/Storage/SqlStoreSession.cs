using System.Data.Common;
using Dapper;

namespace Tillora.Server.Storage;

/// <summary>
/// The statements of one transaction, in SQL that SQLite and PostgreSQL both run unchanged.
/// The store has opened the transaction and holds the write lock for writing work.
/// </summary>
internal sealed class SqlStoreSession(DbConnection db, Action<List<WriteScope>>? holdScopes = null, bool postgres = false) : IStoreSession
{
    private const string PlayerColumns =
        "id AS Id, public_id AS PublicId, custom_id AS CustomId, display_name AS DisplayName, " +
        "created_at AS CreatedAt, sr_day AS SrDay, token_account_at AS TokenAccountAt";

    private const string ScoreColumns =
        "s.player_id AS PlayerId, p.public_id AS PublicId, p.display_name AS DisplayName, " +
        "s.value AS Value, s.reached_at AS ReachedAt";

    public void HoldPlayers(IEnumerable<long> playerIds) =>
        holdScopes?.Invoke(WriteScope.InLockOrder(playerIds.Select(WriteScope.Player)));

    public PlayerRow? FindPlayerByCustomId(string customId) =>
        db.QuerySingleOrDefault<PlayerRow>($"SELECT {PlayerColumns} FROM players WHERE custom_id = @customId", new { customId });

    public PlayerRow? FindPlayerByPublicId(string publicId) =>
        db.QuerySingleOrDefault<PlayerRow>($"SELECT {PlayerColumns} FROM players WHERE public_id = @publicId", new { publicId });

    public PlayerRow? GetPlayer(long playerId) =>
        db.QuerySingleOrDefault<PlayerRow>($"SELECT {PlayerColumns} FROM players WHERE id = @playerId", new { playerId });

    public bool TryInsertPlayer(string publicId, string customId, long now, string srDay) =>
        db.Execute(
            "INSERT INTO players (public_id, custom_id, created_at, sr_day) VALUES (@publicId, @customId, @now, @srDay) " +
            "ON CONFLICT (custom_id) DO NOTHING",
            new { publicId, customId, now, srDay }) == 1;

    // Checked first because a failed statement would abort the whole transaction on PostgreSQL;
    // writers are serialised, and the unique index stays the last word.
    public bool TrySetDisplayName(long playerId, string displayName, string nameKey)
    {
        var holder = db.ExecuteScalar<long?>("SELECT id FROM players WHERE display_name_key = @nameKey", new { nameKey });
        if (holder is { } other && other != playerId)
            return false;
        db.Execute("UPDATE players SET display_name = @displayName, display_name_key = @nameKey WHERE id = @playerId",
            new { playerId, displayName, nameKey });
        return true;
    }

    public bool TryCreateTokenAccount(long playerId, long now) =>
        db.Execute("UPDATE players SET token_account_at = @now WHERE id = @playerId AND token_account_at IS NULL",
            new { playerId, now }) == 1;

    public void SetSrDay(long playerId, string day) =>
        db.Execute("UPDATE players SET sr_day = @day WHERE id = @playerId", new { playerId, day });

    public void InsertSession(byte[] ticketHash, long playerId, long now, long expiresAt) =>
        db.Execute("INSERT INTO sessions (ticket_hash, player_id, created_at, expires_at) VALUES (@ticketHash, @playerId, @now, @expiresAt)",
            new { ticketHash, playerId, now, expiresAt });

    public SessionRow? FindSession(byte[] ticketHash) =>
        db.QuerySingleOrDefault<SessionRow>(
            "SELECT player_id AS PlayerId, expires_at AS ExpiresAt FROM sessions WHERE ticket_hash = @ticketHash", new { ticketHash });

    public int DeleteExpiredSessions(long now) =>
        db.Execute("DELETE FROM sessions WHERE expires_at <= @now", new { now });

    public long GetBalance(long playerId, string currency) =>
        db.ExecuteScalar<long?>("SELECT amount FROM balances WHERE player_id = @playerId AND currency = @currency",
            new { playerId, currency }) ?? 0;

    public Dictionary<string, long> GetBalances(long playerId) =>
        db.Query<(string Currency, long Amount)>("SELECT currency, amount FROM balances WHERE player_id = @playerId", new { playerId })
            .ToDictionary(r => r.Currency, r => r.Amount, StringComparer.Ordinal);

    public long? TryChangeBalance(long playerId, string currency, long delta, string reason, string? reference, long now)
    {
        if (postgres)
            return TryChangeBalanceInOneStatement(playerId, currency, delta, reason, reference, now);
        // A credit creates the balance or adds to it; a debit only ever changes an existing balance
        // that covers it. Either is one statement that returns the balance after, or nothing.
        var after = delta >= 0
            ? db.ExecuteScalar<long?>(
                "INSERT INTO balances (player_id, currency, amount) VALUES (@playerId, @currency, @delta) " +
                "ON CONFLICT (player_id, currency) DO UPDATE SET amount = amount + excluded.amount RETURNING amount",
                new { playerId, currency, delta })
            : db.ExecuteScalar<long?>(
                "UPDATE balances SET amount = amount + @delta " +
                "WHERE player_id = @playerId AND currency = @currency AND amount + @delta >= 0 RETURNING amount",
                new { playerId, currency, delta });
        if (after is null)
            return null;
        db.Execute(
            "INSERT INTO ledger (player_id, currency, delta, balance_after, reason, reference, created_at) " +
            "VALUES (@playerId, @currency, @delta, @after, @reason, @reference, @now)",
            new { playerId, currency, delta, after, reason, reference, now });
        return after;
    }

    // The same change as one statement, so a money write costs one round trip on PostgreSQL. A new row
    // starts at the delta, or at 0 for a debit (refused: the ledger row is written only for a change).
    private long? TryChangeBalanceInOneStatement(long playerId, string currency, long delta, string reason, string? reference, long now) =>
        db.ExecuteScalar<long?>(
            "WITH b AS (INSERT INTO balances (player_id, currency, amount) VALUES (@playerId, @currency, GREATEST(@delta, 0)) " +
            "ON CONFLICT (player_id, currency) DO UPDATE SET amount = balances.amount + @delta WHERE balances.amount + @delta >= 0 " +
            "RETURNING amount, xmax = 0 AS inserted), " +
            "l AS (INSERT INTO ledger (player_id, currency, delta, balance_after, reason, reference, created_at) " +
            "SELECT @playerId, @currency, @delta, amount, @reason, @reference, @now FROM b WHERE NOT (inserted AND @delta < 0) " +
            "RETURNING balance_after) " +
            "SELECT balance_after FROM l",
            new { playerId, currency, delta, reason, reference, now });

    public int CountLedgerSince(long playerId, string reason, long since) =>
        db.ExecuteScalar<int>("SELECT COUNT(*) FROM ledger WHERE player_id = @playerId AND reason = @reason AND created_at > @since",
            new { playerId, reason, since });

    public List<LedgerRow> GetLedger(long playerId, int limit) =>
        db.Query<LedgerRow>(
            "SELECT id AS Id, currency AS Currency, delta AS Delta, balance_after AS BalanceAfter, reason AS Reason, " +
            "reference AS Reference, created_at AS CreatedAt FROM ledger WHERE player_id = @playerId ORDER BY id DESC LIMIT @limit",
            new { playerId, limit }).AsList();

    public ScoreRow SubmitBest(string statistic, string periodKey, long playerId, long value, long now)
    {
        db.Execute(
            "INSERT INTO scores (statistic, period_key, player_id, value, reached_at) VALUES (@statistic, @periodKey, @playerId, @value, @now) " +
            "ON CONFLICT (statistic, period_key, player_id) DO UPDATE SET value = excluded.value, reached_at = excluded.reached_at " +
            "WHERE excluded.value > scores.value",
            new { statistic, periodKey, playerId, value, now });
        return GetScore(statistic, periodKey, playerId)!;
    }

    public ScoreRow? GetScore(string statistic, string periodKey, long playerId) =>
        db.QuerySingleOrDefault<ScoreRow>(
            $"SELECT {ScoreColumns} FROM scores s JOIN players p ON p.id = s.player_id " +
            "WHERE s.statistic = @statistic AND s.period_key = @periodKey AND s.player_id = @playerId",
            new { statistic, periodKey, playerId });

    // Two range counts on the rank index; neither reads rows ranked behind the entry.
    public int CountAhead(string statistic, string periodKey, ScoreRow entry) =>
        db.ExecuteScalar<int>(
            "SELECT (SELECT COUNT(*) FROM scores WHERE statistic = @statistic AND period_key = @periodKey AND value > @value) + " +
            "(SELECT COUNT(*) FROM scores WHERE statistic = @statistic AND period_key = @periodKey AND value = @value " +
            "AND (reached_at < @reachedAt OR (reached_at = @reachedAt AND player_id < @playerId)))",
            new { statistic, periodKey, value = entry.Value, reachedAt = entry.ReachedAt, playerId = entry.PlayerId });

    public List<ScoreRow> GetRange(string statistic, string periodKey, int offset, int limit) =>
        db.Query<ScoreRow>(
            $"SELECT {ScoreColumns} FROM scores s JOIN players p ON p.id = s.player_id " +
            "WHERE s.statistic = @statistic AND s.period_key = @periodKey " +
            "ORDER BY s.value DESC, s.reached_at, s.player_id LIMIT @limit OFFSET @offset",
            new { statistic, periodKey, offset, limit }).AsList();

    public bool IsEnrolled(string statistic, string periodKey, long playerId) =>
        db.ExecuteScalar<long>(
            "SELECT COUNT(*) FROM enrollments WHERE statistic = @statistic AND period_key = @periodKey AND player_id = @playerId",
            new { statistic, periodKey, playerId }) > 0;

    public bool TryEnroll(string statistic, string periodKey, long playerId, long feeUnits, long now) =>
        db.Execute(
            "INSERT INTO enrollments (statistic, period_key, player_id, fee_units, created_at) " +
            "VALUES (@statistic, @periodKey, @playerId, @feeUnits, @now) ON CONFLICT DO NOTHING",
            new { statistic, periodKey, playerId, feeUnits, now }) == 1;

    public List<PeriodRow> UnsettledPeriods() =>
        db.Query<PeriodRow>(
            "SELECT DISTINCT e.statistic AS Statistic, e.period_key AS PeriodKey FROM enrollments e " +
            "WHERE NOT EXISTS (SELECT 1 FROM prizes z WHERE z.statistic = e.statistic AND z.period_key = e.period_key)").AsList();

    public ScoreRow? TopEnrolled(string statistic, string periodKey) =>
        db.QueryFirstOrDefault<ScoreRow>(
            $"SELECT {ScoreColumns} FROM scores s JOIN players p ON p.id = s.player_id " +
            "JOIN enrollments e ON e.statistic = s.statistic AND e.period_key = s.period_key AND e.player_id = s.player_id " +
            "WHERE s.statistic = @statistic AND s.period_key = @periodKey " +
            "ORDER BY s.value DESC, s.reached_at, s.player_id LIMIT 1",
            new { statistic, periodKey });

    public bool IsSettled(string statistic, string periodKey) =>
        db.ExecuteScalar<long>("SELECT COUNT(*) FROM prizes WHERE statistic = @statistic AND period_key = @periodKey",
            new { statistic, periodKey }) > 0;

    public bool TryInsertPrize(string statistic, string periodKey, long? winnerPlayerId, long amount, long now) =>
        db.Execute(
            "INSERT INTO prizes (statistic, period_key, winner_player_id, amount, settled_at) " +
            "VALUES (@statistic, @periodKey, @winnerPlayerId, @amount, @now) ON CONFLICT DO NOTHING",
            new { statistic, periodKey, winnerPlayerId, amount, now }) == 1;

    public List<ItemRow> GetItems(long playerId) =>
        db.Query<ItemRow>(
            "SELECT instance_id AS InstanceId, item_id AS ItemId, granted_at AS GrantedAt FROM inventory " +
            "WHERE player_id = @playerId ORDER BY granted_at, instance_id", new { playerId }).AsList();

    public void InsertItem(string instanceId, long playerId, string itemId, long now) =>
        db.Execute("INSERT INTO inventory (instance_id, player_id, item_id, granted_at) VALUES (@instanceId, @playerId, @itemId, @now)",
            new { instanceId, playerId, itemId, now });

    public bool TryInsertReferral(long refereePlayerId, long referrerPlayerId, long now) =>
        db.Execute(
            "INSERT INTO referrals (referee_player_id, referrer_player_id, redeemed_at) VALUES (@refereePlayerId, @referrerPlayerId, @now) " +
            "ON CONFLICT DO NOTHING",
            new { refereePlayerId, referrerPlayerId, now }) == 1;

    public void InsertEvent(long playerId, string name, long now) =>
        db.Execute("INSERT INTO events (player_id, name, created_at) VALUES (@playerId, @name, @now)", new { playerId, name, now });

    // Rank index and keyset pages.

    public List<BoardEntry> ScanBoard(string statistic, string periodKey)
    {
        var entries = new List<BoardEntry>();
        using var reader = db.ExecuteReader(
            "SELECT player_id, value, reached_at FROM scores WHERE statistic = @statistic AND period_key = @periodKey",
            new { statistic, periodKey });
        while (reader.Read())
            entries.Add(new BoardEntry(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)));
        return entries;
    }

    public (long Count, long Sum) BoardTotals(string statistic, string periodKey) =>
        db.QuerySingle<(long, long)>(
            "SELECT COUNT(*), CAST(COALESCE(SUM(value), 0) AS BIGINT) FROM scores WHERE statistic = @statistic AND period_key = @periodKey",
            new { statistic, periodKey });

    // Two seeks on the rank index, each joined to its players and stopped at the limit: the rest of
    // the entry's value from the entry on, then the lower values. Sorted here, as a compound select
    // promises no order.
    public List<ScoreRow> GetRangeFrom(string statistic, string periodKey, long value, long reachedAt, long playerId, int limit)
    {
        var rows = db.Query<ScoreRow>(
            $"SELECT * FROM (SELECT {ScoreColumns} FROM scores s JOIN players p ON p.id = s.player_id " +
            "WHERE s.statistic = @statistic AND s.period_key = @periodKey AND s.value = @value AND s.reached_at >= @reachedAt " +
            "AND (s.reached_at > @reachedAt OR s.player_id >= @playerId) ORDER BY s.reached_at, s.player_id LIMIT @limit) a " +
            $"UNION ALL SELECT * FROM (SELECT {ScoreColumns} FROM scores s JOIN players p ON p.id = s.player_id " +
            "WHERE s.statistic = @statistic AND s.period_key = @periodKey AND s.value < @value " +
            "ORDER BY s.value DESC, s.reached_at, s.player_id LIMIT @limit) b LIMIT @limit",
            new { statistic, periodKey, value, reachedAt, playerId, limit }).AsList();
        rows.Sort((x, y) => x.Value != y.Value ? y.Value.CompareTo(x.Value)
            : x.ReachedAt != y.ReachedAt ? x.ReachedAt.CompareTo(y.ReachedAt) : x.PlayerId.CompareTo(y.PlayerId));
        return rows;
    }
}
