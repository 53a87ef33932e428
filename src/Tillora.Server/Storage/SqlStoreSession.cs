/*
 * Reads and writes the game's stored state for one unit of work: players, sessions, money, scores,
 * prizes, payouts, referrals, farms and transfer codes. Methods hand SQL and named parameters to
 * db, and column aliases match the row types' members. Many Try methods put their condition in the
 * statement itself and judge success by one changed row, so a repeated call returns false instead
 * of acting twice. Balance changes go with ledger rows, which AuditLedger later compares with
 * balances and payouts. Board reads share one rank order, and their sized SQL texts are cached in
 * static arrays used by all sessions.
 */
using Dapper;

namespace Tillora.Server.Storage;

/// <summary>
/// The statements of one transaction, in SQL that SQLite and PostgreSQL both run unchanged.
/// The store has opened the transaction and holds the write lock for writing work.
/// </summary>
internal sealed partial class SqlStoreSession(SqlStatements db, Func<List<WriteScope>, CancellationToken, ValueTask>? holdScopes = null, bool postgres = false)
    : IStoreSession
{
    /// <summary>
    /// These columns carry no table prefix, so they suit statements on players alone, including the
    /// RETURNING clause of the player insert. A join with another table that has an id or
    /// created_at would make them ambiguous.
    /// </summary>
    private const string PlayerColumns =
        "id AS Id, public_id AS PublicId, custom_id AS CustomId, display_name AS DisplayName, " +
        "created_at AS CreatedAt, sr_day AS SrDay, token_account_at AS TokenAccountAt, banned_at AS BannedAt";

    /// <summary>
    /// Needs scores aliased as s and players as p in the statement that uses it.
    /// </summary>
    private const string ScoreColumns =
        "s.player_id AS PlayerId, p.public_id AS PublicId, p.display_name AS DisplayName, " +
        "s.value AS Value, s.reached_at AS ReachedAt";

    /// <summary>
    /// Without a holdScopes callback this completes at once and does not even enumerate playerIds.
    /// Otherwise the ids become player scopes, pass through WriteScope.InLockOrder and reach the
    /// callback as one list.
    /// </summary>
    public ValueTask HoldPlayersAsync(IEnumerable<long> playerIds, CancellationToken ct) =>
        holdScopes?.Invoke(WriteScope.InLockOrder(playerIds.Select(WriteScope.Player)), ct) ?? ValueTask.CompletedTask;

    private const string PlayerByCustomIdSql = $"SELECT {PlayerColumns} FROM players WHERE custom_id = @customId";
    private const string PlayerByPublicIdSql = $"SELECT {PlayerColumns} FROM players WHERE public_id = @publicId";
    private const string PlayerByIdSql = $"SELECT {PlayerColumns} FROM players WHERE id = @playerId";
    /// <summary>
    /// Only a clash on custom_id is absorbed; breaking any other constraint still raises an error.
    /// The text ends without RETURNING because the awaiting insert appends its own, while
    /// TryInsertPlayer counts rows.
    /// </summary>
    private const string InsertPlayerSql =
        "INSERT INTO players (public_id, custom_id, created_at, sr_day) VALUES (@publicId, @customId, @now, @srDay) " +
        "ON CONFLICT (custom_id) DO NOTHING";

    /// <summary>
    /// False means the custom id was taken and the existing player was left as it was.
    /// </summary>
    public bool TryInsertPlayer(string publicId, string customId, long now, string srDay) =>
        db.Execute(InsertPlayerSql, new { publicId, customId, now, srDay }) == 1;

    // Checked first because a failed statement would abort the whole transaction on PostgreSQL;
    // writers are serialised, and the unique index stays the last word.
    public async ValueTask<bool> TrySetDisplayNameAsync(long playerId, string displayName, string nameKey, CancellationToken ct)
    {
        // Looks up who holds the key, not the visible name, so two spellings that share a key
        // count as the same name.
        var holder = await db.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE display_name_key = @nameKey", new { nameKey }, ct);
        // A player may keep their own key. If player 7 holds it, player 7 can change the spelling,
        // while player 9 gets false and nothing is written.
        if (holder is { } other && other != playerId)
            return false;
        // Name and key change in one statement, so a row is not left with the key of an earlier
        // name.
        await db.ExecuteAsync("UPDATE players SET display_name = @displayName, display_name_key = @nameKey WHERE id = @playerId",
            new { playerId, displayName, nameKey }, ct);
        return true;
    }

    /// <summary>
    /// The IS NULL condition keeps the first creation time. False means the account already existed
    /// or there is no such player.
    /// </summary>
    public async ValueTask<bool> TryCreateTokenAccountAsync(long playerId, long now, CancellationToken ct) =>
        (await db.ExecuteAsync("UPDATE players SET token_account_at = @now WHERE id = @playerId AND token_account_at IS NULL",
            new { playerId, now }, ct)) == 1;

    public async ValueTask SetSrDayAsync(long playerId, string day, CancellationToken ct) =>
        await db.ExecuteAsync("UPDATE players SET sr_day = @day WHERE id = @playerId", new { playerId, day }, ct);

    /// <summary>
    /// Must stay a bare INSERT: the PostgreSQL session start puts a WITH clause directly in front
    /// of it. Its parameter names are shared with that statement too.
    /// </summary>
    private const string InsertSessionSql =
        "INSERT INTO sessions (ticket_hash, player_id, created_at, expires_at) VALUES (@ticketHash, @playerId, @now, @expiresAt)";
    /// <summary>
    /// A session whose expires_at equals now already counts as expired.
    /// </summary>
    private const string DeleteExpiredSessionsSql = "DELETE FROM sessions WHERE expires_at <= @now";
    private const string BalanceSql = "SELECT amount FROM balances WHERE player_id = @playerId AND currency = @currency";

    /// <summary>
    /// Adds the session without sweeping expired ones, unlike StartSessionAsync.
    /// </summary>
    public async ValueTask InsertSessionAsync(byte[] ticketHash, long playerId, long now, long expiresAt, CancellationToken ct) =>
        await db.ExecuteAsync(InsertSessionSql, new { ticketHash, playerId, now, expiresAt }, ct);

    /// <summary>
    /// Finds the row whether or not it has expired, so the caller has to compare ExpiresAt with the
    /// current time. Null means the ticket hash is unknown.
    /// </summary>
    public SessionRow? FindSession(byte[] ticketHash) =>
        db.QuerySingleOrDefault<SessionRow>(
            "SELECT player_id AS PlayerId, expires_at AS ExpiresAt FROM sessions WHERE ticket_hash = @ticketHash", new { ticketHash });

    public int DeleteExpiredSessions(long now) => db.Execute(DeleteExpiredSessionsSql, new { now });

    /// <summary>
    /// Holds only currencies with a balance row, so a missing key means the player never had one.
    /// Keys compare by ordinal, which makes them case-sensitive.
    /// </summary>
    public async ValueTask<Dictionary<string, long>> GetBalancesAsync(long playerId, CancellationToken ct) =>
        (await db.QueryAsync<(string Currency, long Amount)>("SELECT currency, amount FROM balances WHERE player_id = @playerId", new { playerId }, ct))
            .ToDictionary(r => r.Currency, r => r.Amount, StringComparer.Ordinal);

    // A credit creates the balance or adds to it; a debit only ever changes an existing balance
    // that covers it. Either is one statement that returns the balance after, or nothing; the
    // ledger row follows.
    private const string CreditSql =
        "INSERT INTO balances (player_id, currency, amount) VALUES (@playerId, @currency, @delta) " +
        "ON CONFLICT (player_id, currency) DO UPDATE SET amount = amount + excluded.amount RETURNING amount";
    /// <summary>
    /// The delta is negative here, so it is added, not subtracted. With 50 held and a delta of -80,
    /// 50 - 80 = -30 fails the condition, no row is updated and RETURNING gives nothing. A missing
    /// balance row ends the same way.
    /// </summary>
    private const string DebitSql =
        "UPDATE balances SET amount = amount + @delta " +
        "WHERE player_id = @playerId AND currency = @currency AND amount + @delta >= 0 RETURNING amount";
    private const string LedgerRowSql =
        "INSERT INTO ledger (player_id, currency, delta, balance_after, reason, reference, created_at) " +
        "VALUES (@playerId, @currency, @delta, @after, @reason, @reference, @now)";

    // The same change as one statement, so a money write costs one round trip on PostgreSQL. A new row
    // starts at the delta, or at 0 for a debit (refused: the ledger row is written only for a change).
    private const string ChangeBalanceInOneStatementSql =
        "WITH b AS (INSERT INTO balances (player_id, currency, amount) VALUES (@playerId, @currency, GREATEST(@delta, 0)) " +
        "ON CONFLICT (player_id, currency) DO UPDATE SET amount = balances.amount + @delta WHERE balances.amount + @delta >= 0 " +
        "RETURNING amount, xmax = 0 AS inserted), " +
        "l AS (INSERT INTO ledger (player_id, currency, delta, balance_after, reason, reference, created_at) " +
        "SELECT @playerId, @currency, @delta, amount, @reason, @reference, @now FROM b WHERE NOT (inserted AND @delta < 0) " +
        "RETURNING balance_after) " +
        "SELECT balance_after FROM l";

    private const string CountLedgerSinceSql =
        "SELECT COUNT(*) FROM ledger WHERE player_id = @playerId AND reason = @reason AND created_at > @since";

    /// <summary>
    /// Newest first by id, so rows written within the same time unit still come in a fixed order.
    /// </summary>
    public List<LedgerRow> GetLedger(long playerId, int limit) =>
        db.Query<LedgerRow>(
            "SELECT id AS Id, currency AS Currency, delta AS Delta, balance_after AS BalanceAfter, reason AS Reason, " +
            "reference AS Reference, created_at AS CreatedAt FROM ledger WHERE player_id = @playerId ORDER BY id DESC LIMIT @limit",
            new { playerId, limit }).AsList();

    /// <summary>
    /// Keeps the player's best value for the period. With 900 stored at time 10, a report of 900 at
    /// time 20 changes nothing, so the earlier time still decides ties; a report of 950 at time 20
    /// replaces both value and time.
    /// </summary>
    public async ValueTask<ScoreRow> SubmitBestAsync(string statistic, string periodKey, long playerId, long value, long now, CancellationToken ct)
    {
        await db.ExecuteAsync(
            "INSERT INTO scores (statistic, period_key, player_id, value, reached_at) VALUES (@statistic, @periodKey, @playerId, @value, @now) " +
            "ON CONFLICT (statistic, period_key, player_id) DO UPDATE SET value = excluded.value, reached_at = excluded.reached_at " +
            "WHERE excluded.value > scores.value",
            new { statistic, periodKey, playerId, value, now }, ct);
        // Returns the stored best, which can be higher than the value just reported. The upsert
        // guarantees a score row, and the join also needs the player to exist, which is why null
        // is ruled out here.
        return (await GetScoreAsync(statistic, periodKey, playerId, ct))!;
    }

    /// <summary>
    /// The inner join supplies the public id and display name; a score without a player row would
    /// not be found.
    /// </summary>
    private const string ScoreSql =
        $"SELECT {ScoreColumns} FROM scores s JOIN players p ON p.id = s.player_id " +
        "WHERE s.statistic = @statistic AND s.period_key = @periodKey AND s.player_id = @playerId";

    // Two range counts on the rank index; neither reads rows ranked behind the entry.
    public async ValueTask<int> CountAheadAsync(string statistic, string periodKey, ScoreRow entry, CancellationToken ct) =>
        await db.ExecuteScalarAsync<int>(
            "SELECT (SELECT COUNT(*) FROM scores WHERE statistic = @statistic AND period_key = @periodKey AND value > @value) + " +
            "(SELECT COUNT(*) FROM scores WHERE statistic = @statistic AND period_key = @periodKey AND value = @value " +
            "AND (reached_at < @reachedAt OR (reached_at = @reachedAt AND player_id < @playerId)))",
            new { statistic, periodKey, value = entry.Value, reachedAt = entry.ReachedAt, playerId = entry.PlayerId }, ct);

    /// <summary>
    /// Rank order is value descending, then earlier reached_at, then lower player_id.
    /// CountAheadAsync, RangeFromSql, InRankOrder and the prize queries follow the same order, so
    /// they must change together. CountAheadAsync gives a zero-based position: with one higher
    /// value and one equal value reached earlier, it returns 1 + 1 = 2, which is third place.
    /// </summary>
    private const string TopSql =
        $"SELECT {ScoreColumns} FROM scores s JOIN players p ON p.id = s.player_id " +
        "WHERE s.statistic = @statistic AND s.period_key = @periodKey " +
        "ORDER BY s.value DESC, s.reached_at, s.player_id LIMIT @limit";

    /// <summary>
    /// Extends the top query, so a page at an offset keeps the same filter and order as the first
    /// page.
    /// </summary>
    private const string RangeSql = TopSql + " OFFSET @offset";

    public List<ScoreRow> GetRange(string statistic, string periodKey, int offset, int limit) =>
        db.Query<ScoreRow>(RangeText(offset, limit), new { statistic, periodKey, offset, limit }).AsList();

    // SQLite plans a statement again every time a parameter that its LIMIT or OFFSET reads is bound
    // anew, which for a board page costs more than reading the page. On SQLite a page's size is
    // therefore part of its text (a statement per size, planned once per connection) and the top of
    // the board has no offset; a deeper offset (the shared index's fallback) keeps its parameters.
    private string RangeText(int offset, int limit) =>
        offset == 0 ? PageTexts.Sized(PageTexts.Top, TopSql, limit, postgres) : RangeSql;

    private string RangeFromText(int limit) => PageTexts.Sized(PageTexts.RangeFrom, RangeFromSql, limit, postgres);

    /// <summary>
    /// The arrays are static, so a text built by one session serves later ones. Two threads that
    /// meet an empty slot may both build it, but the strings are equal, so it does not matter which
    /// one stays.
    /// </summary>
    private static class PageTexts
    {
        /// <summary>
        /// Bounds how many different texts can exist per query. The arrays have one slot more than
        /// this so that the limit itself is the index; slot 0 stays empty.
        /// </summary>
        private const int MaxRows = 100;
        public static readonly string?[] Top = new string?[MaxRows + 1];
        public static readonly string?[] RangeFrom = new string?[MaxRows + 1];

        public static string Sized(string?[] texts, string sql, int limit, bool postgres) =>
            postgres || limit is < 1 or > MaxRows
                ? sql
                : texts[limit] ??= sql.Replace("@limit", limit.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public async ValueTask<bool> IsEnrolledAsync(string statistic, string periodKey, long playerId, CancellationToken ct) =>
        (await db.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM enrollments WHERE statistic = @statistic AND period_key = @periodKey AND player_id = @playerId",
            new { statistic, periodKey, playerId }, ct)) > 0;

    /// <summary>
    /// True only for the call that created the enrollment. The fee is merely recorded with it; no
    /// balance changes here, so the charge has to be made separately in the same transaction.
    /// </summary>
    public async ValueTask<bool> TryEnrollAsync(string statistic, string periodKey, long playerId, long feeUnits, long now, CancellationToken ct) =>
        (await db.ExecuteAsync(
            "INSERT INTO enrollments (statistic, period_key, player_id, fee_units, created_at) " +
            "VALUES (@statistic, @periodKey, @playerId, @feeUnits, @now) ON CONFLICT DO NOTHING",
            new { statistic, periodKey, playerId, feeUnits, now }, ct)) == 1;

    /// <summary>
    /// Starts from enrollments, so a period that has scores but no enrolled player does not appear.
    /// Nothing here checks whether a period has ended: one still running is listed too, and the
    /// caller has to tell them apart.
    /// </summary>
    public List<PeriodRow> UnsettledPeriods() =>
        db.Query<PeriodRow>(
            "SELECT DISTINCT e.statistic AS Statistic, e.period_key AS PeriodKey FROM enrollments e " +
            "WHERE NOT EXISTS (SELECT 1 FROM prizes z WHERE z.statistic = e.statistic AND z.period_key = e.period_key)").AsList();

    /// <summary>
    /// Gives the best-ranked entry among enrolled players. Null means that no enrolled player has a
    /// score in the period.
    /// </summary>
    public ScoreRow? TopEnrolled(string statistic, string periodKey) =>
        db.QueryFirstOrDefault<ScoreRow>(
            $"SELECT {ScoreColumns} FROM scores s JOIN players p ON p.id = s.player_id " +
            "JOIN enrollments e ON e.statistic = s.statistic AND e.period_key = s.period_key AND e.player_id = s.player_id " +
            "WHERE s.statistic = @statistic AND s.period_key = @periodKey " +
            "ORDER BY s.value DESC, s.reached_at, s.player_id LIMIT 1",
            new { statistic, periodKey });

    /// <summary>
    /// Narrows TopEnrolled to players created strictly before createdBefore whose entry has no
    /// score_flags row. If the leader is flagged, the next entry that meets the conditions is
    /// returned; null means none does.
    /// </summary>
    public ScoreRow? TopEligible(string statistic, string periodKey, long createdBefore) =>
        db.QueryFirstOrDefault<ScoreRow>(
            $"SELECT {ScoreColumns} FROM scores s JOIN players p ON p.id = s.player_id " +
            "JOIN enrollments e ON e.statistic = s.statistic AND e.period_key = s.period_key AND e.player_id = s.player_id " +
            "WHERE s.statistic = @statistic AND s.period_key = @periodKey AND p.created_at < @createdBefore " +
            "AND NOT EXISTS (SELECT 1 FROM score_flags f WHERE f.statistic = s.statistic AND f.period_key = s.period_key AND f.player_id = s.player_id) " +
            "ORDER BY s.value DESC, s.reached_at, s.player_id LIMIT 1",
            new { statistic, periodKey, createdBefore });

    /// <summary>
    /// The prizes row itself marks a period as settled, even when it names no winner.
    /// </summary>
    public async ValueTask<bool> IsSettledAsync(string statistic, string periodKey, CancellationToken ct) =>
        (await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM prizes WHERE statistic = @statistic AND period_key = @periodKey",
            new { statistic, periodKey }, ct)) > 0;

    /// <summary>
    /// A null winner records that the period was settled without one, which takes it off the
    /// UnsettledPeriods list. False means a prize row was already there; it keeps its winner and
    /// amount.
    /// </summary>
    public bool TryInsertPrize(string statistic, string periodKey, long? winnerPlayerId, long amount, long now) =>
        db.Execute(
            "INSERT INTO prizes (statistic, period_key, winner_player_id, amount, settled_at) " +
            "VALUES (@statistic, @periodKey, @winnerPlayerId, @amount, @now) ON CONFLICT DO NOTHING",
            new { statistic, periodKey, winnerPlayerId, amount, now }) == 1;

    /// <summary>
    /// The instance id breaks ties between items granted at the same time, so the list keeps the
    /// same order from call to call.
    /// </summary>
    private const string ItemsSql =
        "SELECT instance_id AS InstanceId, item_id AS ItemId, granted_at AS GrantedAt FROM inventory " +
        "WHERE player_id = @playerId ORDER BY granted_at, instance_id";

    public async ValueTask InsertItemAsync(string instanceId, long playerId, string itemId, long now, CancellationToken ct) =>
        await db.ExecuteAsync("INSERT INTO inventory (instance_id, player_id, item_id, granted_at) VALUES (@instanceId, @playerId, @itemId, @now)",
            new { instanceId, playerId, itemId, now }, ct);

    /// <summary>
    /// A conflicting row leaves the table unchanged and returns false, so a caller can make any
    /// reward depend on true.
    /// </summary>
    public async ValueTask<bool> TryInsertReferralAsync(long refereePlayerId, long referrerPlayerId, long now, CancellationToken ct) =>
        (await db.ExecuteAsync(
            "INSERT INTO referrals (referee_player_id, referrer_player_id, redeemed_at) VALUES (@refereePlayerId, @referrerPlayerId, @now) " +
            "ON CONFLICT DO NOTHING",
            new { refereePlayerId, referrerPlayerId, now }, ct)) == 1;

    public async ValueTask InsertEventAsync(long playerId, string name, long now, CancellationToken ct) =>
        await db.ExecuteAsync("INSERT INTO events (player_id, name, created_at) VALUES (@playerId, @name, @now)", new { playerId, name, now }, ct);

    // Cash-out: the payout outbox, Lightning links and wallet connect ids.

    private const string PayoutColumns =
        "id AS Id, idempotency_key AS IdempotencyKey, player_id AS PlayerId, route AS Route, currency AS Currency, " +
        "units AS Units, destination AS Destination, day AS Day, status AS Status, attempts AS Attempts, " +
        "last_error AS LastError, created_at AS CreatedAt, settled_at AS SettledAt";

    public async ValueTask<LightningLinkRow?> GetLightningLinkOfPlayerAsync(long playerId, CancellationToken ct) =>
        await db.QuerySingleOrDefaultAsync<LightningLinkRow>(
            "SELECT lightning_user_id AS LightningUserId, player_id AS PlayerId, gamertag AS Gamertag, linked_at AS LinkedAt " +
            "FROM lightning_links WHERE player_id = @playerId", new { playerId }, ct);

    /// <summary>
    /// Moves the link rather than refusing it: whatever either side was linked to before is dropped
    /// first.
    /// </summary>
    public async ValueTask LinkLightningAsync(string lightningUserId, long playerId, string gamertag, long now, CancellationToken ct)
    {
        // The OR keeps links one to one. If account A belongs to player 1 and account B to player
        // 2, linking A to player 2 removes both rows and leaves only A with player 2.
        await db.ExecuteAsync("DELETE FROM lightning_links WHERE lightning_user_id = @lightningUserId OR player_id = @playerId",
            new { lightningUserId, playerId }, ct);
        await db.ExecuteAsync("INSERT INTO lightning_links (lightning_user_id, player_id, gamertag, linked_at) VALUES (@lightningUserId, @playerId, @gamertag, @now)",
            new { lightningUserId, playerId, gamertag, now }, ct);
    }

    /// <summary>
    /// Payouts still pending count as well as settled ones, so units on their way out already use
    /// up the day's total. Only failed ones drop out. SUM over no rows is NULL, which becomes 0.
    /// </summary>
    public async ValueTask<long> SumPlayerPayoutsAsync(long playerId, string currency, string day, CancellationToken ct) =>
        (await db.ExecuteScalarAsync<long?>(
            "SELECT SUM(units) FROM payouts WHERE player_id = @playerId AND currency = @currency AND day = @day AND status <> 'failed'",
            new { playerId, currency, day }, ct)) ?? 0;

    /// <summary>
    /// Adds up what went to one destination over a route, whichever players sent it, so several
    /// accounts paying to the same place share one total.
    /// </summary>
    public async ValueTask<long> SumDestinationPayoutsAsync(string route, string currency, string destination, string day, CancellationToken ct) =>
        (await db.ExecuteScalarAsync<long?>(
            "SELECT SUM(units) FROM payouts WHERE route = @route AND destination = @destination AND currency = @currency AND day = @day AND status <> 'failed'",
            new { route, destination, currency, day }, ct)) ?? 0;

    /// <summary>
    /// The parameters are the row's own properties, hence the capitalised names; renaming a
    /// property breaks the statement. Attempts start at 0 whatever the row carries, and its
    /// LastError and SettledAt are not stored.
    /// </summary>
    public async ValueTask InsertPayoutAsync(PayoutRow payout, CancellationToken ct) =>
        await db.ExecuteAsync(
            "INSERT INTO payouts (idempotency_key, player_id, route, currency, units, destination, day, status, attempts, created_at) " +
            "VALUES (@IdempotencyKey, @PlayerId, @Route, @Currency, @Units, @Destination, @Day, @Status, 0, @CreatedAt)", payout, ct);

    public async ValueTask<PayoutRow?> GetPayoutAsync(string idempotencyKey, CancellationToken ct) =>
        await db.QuerySingleOrDefaultAsync<PayoutRow>($"SELECT {PayoutColumns} FROM payouts WHERE idempotency_key = @idempotencyKey", new { idempotencyKey }, ct);

    /// <summary>
    /// Only a pending payout can be settled, so of two competing calls one gets true and the other
    /// false. A caller that refunds on failure must do so only on true. A null error keeps the last
    /// one noted.
    /// </summary>
    public async ValueTask<bool> TrySettlePayoutAsync(string idempotencyKey, string status, string? error, long now, CancellationToken ct) =>
        (await db.ExecuteAsync(
            "UPDATE payouts SET status = @status, last_error = COALESCE(@error, last_error), settled_at = @now " +
            "WHERE idempotency_key = @idempotencyKey AND status = 'pending'",
            new { idempotencyKey, status, error, now }, ct)) == 1;

    /// <summary>
    /// Unlike settling, a null error here clears the earlier one, so last_error describes the
    /// latest attempt. The status is neither checked nor changed.
    /// </summary>
    public async ValueTask NotePayoutAttemptAsync(string idempotencyKey, string? error, CancellationToken ct) =>
        await db.ExecuteAsync("UPDATE payouts SET attempts = attempts + 1, last_error = @error WHERE idempotency_key = @idempotencyKey",
            new { idempotencyKey, error }, ct);

    /// <summary>
    /// Lowest id first, so with a limit the payouts inserted earliest are handled before later
    /// ones.
    /// </summary>
    public async ValueTask<List<PayoutRow>> GetPayoutsByStatusAsync(string status, int limit, CancellationToken ct) =>
        (await db.QueryAsync<PayoutRow>($"SELECT {PayoutColumns} FROM payouts WHERE status = @status ORDER BY id LIMIT @limit", new { status, limit }, ct)).AsList();

    public long CountPayoutsByStatus(string status) =>
        db.ExecuteScalar<long>("SELECT COUNT(*) FROM payouts WHERE status = @status", new { status });

    /// <summary>
    /// MIN over no rows is NULL, so null means that no payout has this status.
    /// </summary>
    public long? OldestPayoutCreatedAt(string status) =>
        db.ExecuteScalar<long?>("SELECT MIN(created_at) FROM payouts WHERE status = @status", new { status });

    /// <summary>
    /// The wallet account and connected_at stay NULL until TryCompleteWalletConnectAsync fills them
    /// in.
    /// </summary>
    public async ValueTask InsertWalletConnectAsync(string connectId, long playerId, long now, long expiresAt, CancellationToken ct) =>
        await db.ExecuteAsync("INSERT INTO wallet_connects (connect_id, player_id, created_at, expires_at) VALUES (@connectId, @playerId, @now, @expiresAt)",
            new { connectId, playerId, now, expiresAt }, ct);

    /// <summary>
    /// Expired and completed connects are returned too; ExpiresAt and ConnectedAt let the caller
    /// tell which it has.
    /// </summary>
    public async ValueTask<WalletConnectRow?> GetWalletConnectAsync(string connectId, CancellationToken ct) =>
        await db.QuerySingleOrDefaultAsync<WalletConnectRow>(
            "SELECT connect_id AS ConnectId, player_id AS PlayerId, wallet_account AS WalletAccount, created_at AS CreatedAt, " +
            "expires_at AS ExpiresAt, connected_at AS ConnectedAt FROM wallet_connects WHERE connect_id = @connectId", new { connectId }, ct);

    /// <summary>
    /// Skips connects that were started but not completed, so a new attempt does not hide the
    /// wallet connected before it. The connect id settles equal times.
    /// </summary>
    public async ValueTask<WalletConnectRow?> GetLatestWalletConnectOfPlayerAsync(long playerId, CancellationToken ct) =>
        await db.QueryFirstOrDefaultAsync<WalletConnectRow>(
            "SELECT connect_id AS ConnectId, player_id AS PlayerId, wallet_account AS WalletAccount, created_at AS CreatedAt, " +
            "expires_at AS ExpiresAt, connected_at AS ConnectedAt FROM wallet_connects " +
            "WHERE player_id = @playerId AND wallet_account IS NOT NULL ORDER BY connected_at DESC, connect_id DESC LIMIT 1", new { playerId }, ct);

    /// <summary>
    /// Completes a connect once: the first wallet account stays and a second call returns false.
    /// The statement does not look at expires_at, so expiry has to be judged from the row
    /// beforehand.
    /// </summary>
    public async ValueTask<bool> TryCompleteWalletConnectAsync(string connectId, string walletAccount, long now, CancellationToken ct) =>
        (await db.ExecuteAsync("UPDATE wallet_connects SET wallet_account = @walletAccount, connected_at = @now WHERE connect_id = @connectId AND connected_at IS NULL",
            new { connectId, walletAccount, now }, ct)) == 1;
    // Earning rules: flagged period entries and held prizes.

    public async ValueTask FlagEntryAsync(string statistic, string periodKey, long playerId, string reason, long now, CancellationToken ct) =>
        await db.ExecuteAsync(
            "INSERT INTO score_flags (statistic, period_key, player_id, reported, allowed, flagged_at, reason) " +
            "VALUES (@statistic, @periodKey, @playerId, 0, 0, @now, @reason) ON CONFLICT DO NOTHING",
            new { statistic, periodKey, playerId, reason, now }, ct);

    /// <summary>
    /// FlagEntryAsync ignores a second flag on the same entry, so the first reason and time remain
    /// and this test stays true.
    /// </summary>
    public bool IsScoreFlagged(string statistic, string periodKey, long playerId) =>
        db.ExecuteScalar<long>(
            "SELECT COUNT(*) FROM score_flags WHERE statistic = @statistic AND period_key = @periodKey AND player_id = @playerId",
            new { statistic, periodKey, playerId }) > 0;

    /// <summary>
    /// Returns nothing about duplicates: when a conflicting row exists, it keeps its amount, reason
    /// and status, even if it has already been decided.
    /// </summary>
    public void InsertHeldPrize(string statistic, string periodKey, long playerId, long amount, string reason, long now) =>
        db.Execute(
            "INSERT INTO held_prizes (statistic, period_key, player_id, amount, reason, held_at, status) " +
            "VALUES (@statistic, @periodKey, @playerId, @amount, @reason, @now, 'held') ON CONFLICT DO NOTHING",
            new { statistic, periodKey, playerId, amount, reason, now });

    /// <summary>
    /// Needs held_prizes aliased as h and players as p; the join adds the public id of the player
    /// concerned.
    /// </summary>
    private const string HeldPrizeColumns =
        "h.statistic AS Statistic, h.period_key AS PeriodKey, h.player_id AS PlayerId, p.public_id AS PublicId, h.amount AS Amount, " +
        "h.reason AS Reason, h.held_at AS HeldAt, h.status AS Status, h.decided_at AS DecidedAt";

    /// <summary>
    /// The flag only adds a fixed condition to the text. With false, decided prizes are listed as
    /// well.
    /// </summary>
    public List<HeldPrizeRow> GetHeldPrizes(bool openOnly) =>
        db.Query<HeldPrizeRow>(
            $"SELECT {HeldPrizeColumns} FROM held_prizes h JOIN players p ON p.id = h.player_id " +
            (openOnly ? "WHERE h.status = 'held' " : "") + "ORDER BY h.held_at DESC, h.statistic").AsList();

    /// <summary>
    /// Looks up by statistic and period without a player, so it expects at most one held prize per
    /// period.
    /// </summary>
    public HeldPrizeRow? GetHeldPrize(string statistic, string periodKey) =>
        db.QuerySingleOrDefault<HeldPrizeRow>(
            $"SELECT {HeldPrizeColumns} FROM held_prizes h JOIN players p ON p.id = h.player_id " +
            "WHERE h.statistic = @statistic AND h.period_key = @periodKey", new { statistic, periodKey });

    /// <summary>
    /// Leaves the held state once. Two decisions that cross cannot both return true, so whatever
    /// follows from the decision should depend on the result.
    /// </summary>
    public bool TryDecideHeldPrize(string statistic, string periodKey, string status, long now) =>
        db.Execute(
            "UPDATE held_prizes SET status = @status, decided_at = @now " +
            "WHERE statistic = @statistic AND period_key = @periodKey AND status = 'held'",
            new { statistic, periodKey, status, now }) == 1;

    // Earning rules: wheel spins.

    private const string SpinColumns =
        "spin_id AS SpinId, player_id AS PlayerId, piece_index AS PieceIndex, category AS Category, amount AS Amount, " +
        "created_at AS CreatedAt, claimed_at AS ClaimedAt";

    /// <summary>
    /// claimed_at is left NULL, which marks the spin as unclaimed; the amount is only recorded and
    /// no balance changes.
    /// </summary>
    public async ValueTask InsertSpinAsync(string spinId, long playerId, int pieceIndex, string category, long amount, long now, CancellationToken ct) =>
        await db.ExecuteAsync(
            "INSERT INTO wheel_spins (spin_id, player_id, piece_index, category, amount, created_at) " +
            "VALUES (@spinId, @playerId, @pieceIndex, @category, @amount, @now)",
            new { spinId, playerId, pieceIndex, category, amount, now }, ct);

    /// <summary>
    /// The bound is inclusive: a spin made exactly at since counts.
    /// </summary>
    public async ValueTask<int> CountSpinsSinceAsync(long playerId, long since, CancellationToken ct) =>
        await db.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM wheel_spins WHERE player_id = @playerId AND created_at >= @since", new { playerId, since }, ct);

    public async ValueTask<SpinRow?> GetSpinAsync(string spinId, CancellationToken ct) =>
        await db.QuerySingleOrDefaultAsync<SpinRow>($"SELECT {SpinColumns} FROM wheel_spins WHERE spin_id = @spinId", new { spinId }, ct);

    /// <summary>
    /// Claimed and unclaimed spins both qualify. The spin id only makes the choice repeatable when
    /// two share a creation time.
    /// </summary>
    public async ValueTask<SpinRow?> LastSpinAsync(long playerId, CancellationToken ct) =>
        await db.QueryFirstOrDefaultAsync<SpinRow>(
            $"SELECT {SpinColumns} FROM wheel_spins WHERE player_id = @playerId ORDER BY created_at DESC, spin_id DESC LIMIT 1", new { playerId }, ct);

    /// <summary>
    /// True for a single call per spin; a later claim or an unknown id gives false. Crediting the
    /// amount must depend on it, or one spin could pay twice.
    /// </summary>
    public async ValueTask<bool> TryClaimSpinAsync(string spinId, long now, CancellationToken ct) =>
        (await db.ExecuteAsync("UPDATE wheel_spins SET claimed_at = @now WHERE spin_id = @spinId AND claimed_at IS NULL", new { spinId, now }, ct)) == 1;

    // Earning rules: follow links, referral payouts and the days a player was active.

    public async ValueTask<bool> TryInsertFollowAsync(long playerId, string linkId, long now, CancellationToken ct) =>
        (await db.ExecuteAsync("INSERT INTO follows (player_id, link_id, followed_at) VALUES (@playerId, @linkId, @now) ON CONFLICT DO NOTHING",
            new { playerId, linkId, now }, ct)) == 1;

    public async ValueTask<int> CountReferralsByAsync(long referrerPlayerId, CancellationToken ct) =>
        await db.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM referrals WHERE referrer_player_id = @referrerPlayerId", new { referrerPlayerId }, ct);

    /// <summary>
    /// Null means the player has no referral row as a referee.
    /// </summary>
    public async ValueTask<long?> ReferrerOfAsync(long refereePlayerId, CancellationToken ct) =>
        await db.ExecuteScalarAsync<long?>("SELECT referrer_player_id FROM referrals WHERE referee_player_id = @refereePlayerId", new { refereePlayerId }, ct);

    /// <summary>
    /// The flag is stored as 1 or 0, and the queries compare it with 1, so the same SQL works on
    /// both databases.
    /// </summary>
    public async ValueTask InsertReferralStateAsync(long refereePlayerId, long referrerPlayerId, bool ownerBonus, long now, CancellationToken ct) =>
        await db.ExecuteAsync(
            "INSERT INTO referral_states (referee_player_id, referrer_player_id, owner_bonus, redeemed_at) " +
            "VALUES (@refereePlayerId, @referrerPlayerId, @bonus, @now)",
            new { refereePlayerId, referrerPlayerId, bonus = ownerBonus ? 1 : 0, now }, ct);

    /// <summary>
    /// Goes beyond columns: it also holds the FROM and the joins, so a query continues directly
    /// with WHERE. Alias e is the referee's player row and o the referrer's, and both must exist
    /// for the state to be returned.
    /// </summary>
    private const string ReferralStateColumns =
        "r.referee_player_id AS RefereePlayerId, r.referrer_player_id AS ReferrerPlayerId, e.public_id AS RefereePublicId, " +
        "o.public_id AS ReferrerPublicId, r.owner_bonus = 1 AS OwnerBonus, r.redeemed_at AS RedeemedAt, r.paid_at AS PaidAt " +
        "FROM referral_states r JOIN players e ON e.id = r.referee_player_id JOIN players o ON o.id = r.referrer_player_id";

    public async ValueTask<ReferralStateRow?> GetReferralStateAsync(long refereePlayerId, CancellationToken ct) =>
        await db.QuerySingleOrDefaultAsync<ReferralStateRow>($"SELECT {ReferralStateColumns} WHERE r.referee_player_id = @refereePlayerId", new { refereePlayerId }, ct);

    /// <summary>
    /// Counts bonuses from the moment of redemption, paid or not, and includes one redeemed exactly
    /// at since.
    /// </summary>
    public async ValueTask<int> CountOwnerBonusesSinceAsync(long referrerPlayerId, long since, CancellationToken ct) =>
        await db.ExecuteScalarAsync<int>(
            "SELECT COUNT(*) FROM referral_states WHERE referrer_player_id = @referrerPlayerId AND owner_bonus = 1 AND redeemed_at >= @since",
            new { referrerPlayerId, since }, ct);

    /// <summary>
    /// Keeps the first payment time. False means it was already paid or no state exists, so a
    /// payment tied to true happens once.
    /// </summary>
    public async ValueTask<bool> TryMarkReferralPaidAsync(long refereePlayerId, long now, CancellationToken ct) =>
        (await db.ExecuteAsync("UPDATE referral_states SET paid_at = @now WHERE referee_player_id = @refereePlayerId AND paid_at IS NULL",
            new { refereePlayerId, now }, ct)) == 1;

    /// <summary>
    /// Covers both sides: referrals this player made and the one they redeemed themselves, oldest
    /// redemption first.
    /// </summary>
    public async ValueTask<List<ReferralStateRow>> PendingReferralsAsync(long playerId, CancellationToken ct) =>
        (await db.QueryAsync<ReferralStateRow>(
            $"SELECT {ReferralStateColumns} WHERE r.paid_at IS NULL AND (r.referee_player_id = @playerId OR r.referrer_player_id = @playerId) " +
            "ORDER BY r.redeemed_at", new { playerId }, ct)).AsList();

    // Earning rules: advert views confirmed by the ad network.

    public async ValueTask<bool> TryInsertAdViewAsync(string transactionId, long playerId, string adUnit, string rewardType, int rewardAmount,
        string? currency, long creditedUnits, long confirmedAt, long now, CancellationToken ct) =>
        (await db.ExecuteAsync(
            "INSERT INTO ad_views (transaction_id, player_id, ad_unit, reward_type, reward_amount, currency, credited_units, confirmed_at, received_at) " +
            "VALUES (@transactionId, @playerId, @adUnit, @rewardType, @rewardAmount, @currency, @creditedUnits, @confirmedAt, @now) ON CONFLICT DO NOTHING",
            new { transactionId, playerId, adUnit, rewardType, rewardAmount, currency, creditedUnits, confirmedAt, now }, ct)) == 1;

    /// <summary>
    /// Marks and reads in one statement, so a view is handed out only once. Two unreported views
    /// credited 5 and 0 give a list with both amounts, and the next call gives an empty list.
    /// RETURNING promises no order.
    /// </summary>
    public async ValueTask<List<long>> ReportAdViewsAsync(long playerId, string rewardType, long now, CancellationToken ct) =>
        (await db.QueryAsync<long>(
            "UPDATE ad_views SET reported_at = @now WHERE player_id = @playerId AND reward_type = @rewardType AND reported_at IS NULL " +
            "RETURNING credited_units", new { playerId, rewardType, now }, ct)).AsList();

    // --- Sessions, bans, event retention and metrics (hardening) ---

    private const string SessionGrantSql =
        "SELECT s.player_id AS PlayerId, s.expires_at AS ExpiresAt, p.banned_at AS BannedAt " +
        "FROM sessions s JOIN players p ON p.id = s.player_id WHERE s.ticket_hash = @ticketHash";

    /// <summary>
    /// Both hash and player must match, so a ticket belonging to another player is left alone and
    /// the result is false.
    /// </summary>
    public async ValueTask<bool> DeleteSessionAsync(byte[] ticketHash, long playerId, CancellationToken ct) =>
        (await db.ExecuteAsync("DELETE FROM sessions WHERE ticket_hash = @ticketHash AND player_id = @playerId", new { ticketHash, playerId }, ct)) == 1;

    /// <summary>
    /// Ends all of the player's sessions, expired ones included, and returns how many there were; 0
    /// is a normal result.
    /// </summary>
    public async ValueTask<int> DeleteSessionsAsync(long playerId, CancellationToken ct) =>
        await db.ExecuteAsync("DELETE FROM sessions WHERE player_id = @playerId", new { playerId }, ct);

    /// <summary>
    /// A null time lifts the ban and any other sets it. True means the state really changed:
    /// banning a banned player returns false and keeps the original time, and lifting a ban that is
    /// not there returns false as well.
    /// </summary>
    public async ValueTask<bool> SetBannedAsync(long playerId, long? bannedAt, CancellationToken ct) =>
        bannedAt is null
            ? (await db.ExecuteAsync("UPDATE players SET banned_at = NULL WHERE id = @playerId AND banned_at IS NOT NULL", new { playerId }, ct)) == 1
            : (await db.ExecuteAsync("UPDATE players SET banned_at = @bannedAt WHERE id = @playerId AND banned_at IS NULL", new { playerId, bannedAt }, ct)) == 1;

    private const string BannedAtSql = "SELECT banned_at FROM players WHERE id = @playerId";

    /// <summary>
    /// Null covers both a player who is not banned and an id that does not exist.
    /// </summary>
    public async ValueTask<long?> BannedAtAsync(long playerId, CancellationToken ct) => await db.ExecuteScalarAsync<long?>(BannedAtSql, new { playerId }, ct);

    /// <summary>
    /// An event created exactly at the cutoff is kept.
    /// </summary>
    public int DeleteEventsBefore(long before) =>
        db.Execute("DELETE FROM events WHERE created_at < @before", new { before });

    /// <summary>
    /// Counts every score row of the period, whether or not the player enrolled.
    /// </summary>
    public long CountPeriodEntries(string statistic, string periodKey) =>
        db.ExecuteScalar<long>("SELECT COUNT(*) FROM scores WHERE statistic = @statistic AND period_key = @periodKey", new { statistic, periodKey });

    /// <summary>
    /// MAX over an empty ledger is NULL, which becomes 0, so a reader starting after 0 sees every
    /// row with a positive id.
    /// </summary>
    public long LastLedgerId() => db.ExecuteScalar<long?>("SELECT MAX(id) FROM ledger") ?? 0;

    /// <summary>
    /// Counts new ledger rows by reason and gives the caller the id to pass as afterId next time.
    /// </summary>
    public List<(string Reason, long Count)> LedgerCountsAfter(long afterId, out long newestId)
    {
        // Read before counting and used as the upper bound, so the counts and newestId cover the
        // same rows even if more are added in between.
        var newest = LastLedgerId();
        // The mark does not move backwards: with afterId 120 and a newest id of 100, it stays at
        // 120 and the list is empty.
        newestId = Math.Max(newest, afterId);
        if (newest <= afterId)
            return [];
        // With afterId 100 and newest 120, ids 101 to 120 are counted. The next call starts after
        // 120, so no row is counted twice.
        return db.Query<(string, long)>(
            "SELECT reason, COUNT(*) FROM ledger WHERE id > @afterId AND id <= @newest GROUP BY reason", new { afterId, newest }).AsList();
    }

    /// <summary>
    /// Players without a display name are left out. Id order makes a pass that recomputes the keys
    /// repeatable: when two names now share a key, the lower id is met first.
    /// </summary>
    public List<(long PlayerId, string DisplayName, string NameKey)> DisplayNameKeys() =>
        db.Query<(long, string, string)>("SELECT id, display_name, display_name_key FROM players WHERE display_name IS NOT NULL ORDER BY id").AsList();

    /// <summary>
    /// Replaces only the key and leaves the visible name. False means another player holds the new
    /// key, and this player's old key stays in place.
    /// </summary>
    public bool TryRekeyDisplayName(long playerId, string nameKey)
    {
        // The lookup comes first for the same reason as in TrySetDisplayNameAsync: a clash found
        // by the update itself would abort the transaction on PostgreSQL.
        var holder = db.ExecuteScalar<long?>("SELECT id FROM players WHERE display_name_key = @nameKey", new { nameKey });
        if (holder is { } other && other != playerId)
            return false;
        db.Execute("UPDATE players SET display_name_key = @nameKey WHERE id = @playerId", new { playerId, nameKey });
        return true;
    }

    // The verified farm and transfer codes.

    public async ValueTask<FarmRow?> GetFarmAsync(long playerId, CancellationToken ct) =>
        await db.QuerySingleOrDefaultAsync<FarmRow>(
            "SELECT player_id AS PlayerId, state AS State, ack_seq AS AckSeq, ack_hash AS AckHash, clock_ms AS ClockMs, sent_ms AS SentMs, " +
            "started_at AS StartedAt, synced_at AS SyncedAt, earns = 1 AS Earns FROM farms WHERE player_id = @playerId", new { playerId }, ct);

    /// <summary>
    /// Creates the farm or overwrites its progress. started_at and earns are missing from the
    /// update list on purpose of the statement's rule: they are fixed by the first save, and later
    /// values in the row are ignored. The flag is sent as 1 or 0 to match the earns = 1 test in
    /// GetFarmAsync.
    /// </summary>
    public async ValueTask SaveFarmAsync(FarmRow farm, CancellationToken ct) =>
        await db.ExecuteAsync(
            "INSERT INTO farms (player_id, state, ack_seq, ack_hash, clock_ms, sent_ms, started_at, synced_at, earns) " +
            "VALUES (@PlayerId, @State, @AckSeq, @AckHash, @ClockMs, @SentMs, @StartedAt, @SyncedAt, @EarnsFlag) " +
            "ON CONFLICT (player_id) DO UPDATE SET state = excluded.state, ack_seq = excluded.ack_seq, ack_hash = excluded.ack_hash, " +
            "clock_ms = excluded.clock_ms, sent_ms = excluded.sent_ms, synced_at = excluded.synced_at",
            new { farm.PlayerId, farm.State, farm.AckSeq, farm.AckHash, farm.ClockMs, farm.SentMs, farm.StartedAt, farm.SyncedAt, EarnsFlag = farm.Earns ? 1 : 0 }, ct);

    /// <summary>
    /// Adds to the day's total instead of replacing it: 120 stored and 30 harvested make 150.
    /// Calling it twice for one harvest would count it twice.
    /// </summary>
    public async ValueTask AddFarmHarvestAsync(long playerId, string day, double coins, CancellationToken ct) =>
        await db.ExecuteAsync(
            "INSERT INTO farm_days (player_id, day, harvested) VALUES (@playerId, @day, @coins) " +
            "ON CONFLICT (player_id, day) DO UPDATE SET harvested = farm_days.harvested + excluded.harvested",
            new { playerId, day, coins }, ct);

    /// <summary>
    /// A day counts when its total reaches minCoins exactly or more. Days without a harvest have no
    /// row, so they do not count even for a minimum of 0.
    /// </summary>
    public async ValueTask<int> CountPlayDaysAsync(long playerId, double minCoins, CancellationToken ct) =>
        await db.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM farm_days WHERE player_id = @playerId AND harvested >= @minCoins", new { playerId, minCoins }, ct);

    /// <summary>
    /// Leaves the player with one unused code, the new one.
    /// </summary>
    public async ValueTask InsertTransferCodeAsync(byte[] codeHash, long playerId, long now, long expiresAt, CancellationToken ct)
    {
        // Only unused codes are removed. Used ones remain, so GetTransferCodeAsync can still
        // report when they were used.
        await db.ExecuteAsync("DELETE FROM transfer_codes WHERE player_id = @playerId AND used_at IS NULL", new { playerId }, ct);
        await db.ExecuteAsync("INSERT INTO transfer_codes (code_hash, player_id, created_at, expires_at) VALUES (@codeHash, @playerId, @now, @expiresAt)",
            new { codeHash, playerId, now, expiresAt }, ct);
    }

    /// <summary>
    /// Used and expired codes are returned as well, so the caller can tell them from an unknown
    /// code, which gives null.
    /// </summary>
    public async ValueTask<TransferCodeRow?> GetTransferCodeAsync(byte[] codeHash, CancellationToken ct) =>
        await db.QuerySingleOrDefaultAsync<TransferCodeRow>(
            "SELECT player_id AS PlayerId, created_at AS CreatedAt, expires_at AS ExpiresAt, used_at AS UsedAt FROM transfer_codes WHERE code_hash = @codeHash",
            new { codeHash }, ct);

    /// <summary>
    /// Takes the code once: two devices presenting it together cannot both get true. Expiry is not
    /// part of the condition and has to be checked on the row first.
    /// </summary>
    public async ValueTask<bool> TryUseTransferCodeAsync(byte[] codeHash, long now, CancellationToken ct) =>
        (await db.ExecuteAsync("UPDATE transfer_codes SET used_at = @now WHERE code_hash = @codeHash AND used_at IS NULL", new { codeHash, now }, ct)) == 1;

    /// <summary>
    /// No conflict clause here: InsertPlayerSql relies on custom_id being unique, so an id held by
    /// another player raises an error, which on PostgreSQL aborts the transaction.
    /// </summary>
    public async ValueTask SetCustomIdAsync(long playerId, string customId, CancellationToken ct) =>
        await db.ExecuteAsync("UPDATE players SET custom_id = @customId WHERE id = @playerId", new { playerId, customId }, ct);

    // Rank index and keyset pages.

    public List<BoardEntry> ScanBoard(string statistic, string periodKey)
    {
        // Filled in whatever order the database returns, since the query has no ORDER BY; a caller
        // that needs ranks must sort.
        var entries = new List<BoardEntry>();
        using var reader = db.ExecuteReader(
            "SELECT player_id, value, reached_at FROM scores WHERE statistic = @statistic AND period_key = @periodKey",
            new { statistic, periodKey });
        // Columns are read by position, so player, value and time must stay in step with the
        // SELECT list. All three are read as non-null 64-bit integers.
        while (reader.Read())
            entries.Add(new BoardEntry(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)));
        return entries;
    }

    /// <summary>
    /// An empty board gives 0 and 0, because COALESCE replaces the NULL sum. The cast matters on
    /// PostgreSQL, where a sum of bigint values is numeric and would not match the long in the
    /// tuple.
    /// </summary>
    public (long Count, long Sum) BoardTotals(string statistic, string periodKey) =>
        db.QuerySingle<(long, long)>(
            "SELECT COUNT(*), CAST(COALESCE(SUM(value), 0) AS BIGINT) FROM scores WHERE statistic = @statistic AND period_key = @periodKey",
            new { statistic, periodKey });

    // Two seeks on the rank index, each joined to its players and stopped at the limit: the rest of
    // the entry's value from the entry on, then the lower values. Sorted here, as a compound select
    // promises no order.
    private const string RangeFromSql =
        $"SELECT * FROM (SELECT {ScoreColumns} FROM scores s JOIN players p ON p.id = s.player_id " +
        "WHERE s.statistic = @statistic AND s.period_key = @periodKey AND s.value = @value AND s.reached_at >= @reachedAt " +
        "AND (s.reached_at > @reachedAt OR s.player_id >= @playerId) ORDER BY s.reached_at, s.player_id LIMIT @limit) a " +
        $"UNION ALL SELECT * FROM (SELECT {ScoreColumns} FROM scores s JOIN players p ON p.id = s.player_id " +
        "WHERE s.statistic = @statistic AND s.period_key = @periodKey AND s.value < @value " +
        "ORDER BY s.value DESC, s.reached_at, s.player_id LIMIT @limit) b LIMIT @limit";

    /// <summary>
    /// The start key is inclusive and its entry need not exist. From value 400, time 20 and player
    /// 5, an entry with 400 at time 20 by player 4 is left out, and one by player 6 is included.
    /// </summary>
    public List<ScoreRow> GetRangeFrom(string statistic, string periodKey, long value, long reachedAt, long playerId, int limit) =>
        InRankOrder(db.Query<ScoreRow>(RangeFromText(limit), new { statistic, periodKey, value, reachedAt, playerId, limit }).AsList());

    /// <summary>
    /// Sorts the given list in place and returns that same list, so it must not be one that others
    /// are reading.
    /// </summary>
    private static List<ScoreRow> InRankOrder(List<ScoreRow> rows)
    {
        // The operands are swapped for the value, which puts higher values first; time and player
        // id ascend. A player has one row per board, so the id settles every tie and the unstable
        // sort still gives one fixed order.
        rows.Sort((x, y) => x.Value != y.Value ? y.Value.CompareTo(x.Value)
            : x.ReachedAt != y.ReachedAt ? x.ReachedAt.CompareTo(y.ReachedAt) : x.PlayerId.CompareTo(y.PlayerId));
        return rows;
    }

    /// <summary>
    /// Compares balances, ledger and payouts with each other and describes each mismatch in words.
    /// It only reads, and an empty list means the checks found nothing.
    /// </summary>
    public List<string> AuditLedger(int limit)
    {
        var found = new List<string>();
        // The left join keeps balances without ledger rows and takes their sum as 0, so a balance
        // of 0 passes and one of 50 is reported.
        foreach (var (player, currency, amount, total) in db.Query<(long, string, long, long)>(
            "SELECT b.player_id, b.currency, b.amount, COALESCE(SUM(l.delta), 0) FROM balances b " +
            "LEFT JOIN ledger l ON l.player_id = b.player_id AND l.currency = b.currency " +
            "GROUP BY b.player_id, b.currency, b.amount HAVING b.amount <> COALESCE(SUM(l.delta), 0) LIMIT @limit", new { limit }))
            found.Add($"player {player}: balance {amount} {currency} is not the sum of its ledger rows ({total})");
        // The first check starts from balances and cannot see ledger rows that lack one. Rows that
        // cancel out, such as 20 and -20, are accepted.
        foreach (var (player, currency, total) in db.Query<(long, string, long)>(
            "SELECT l.player_id, l.currency, SUM(l.delta) FROM ledger l " +
            "WHERE NOT EXISTS (SELECT 1 FROM balances b WHERE b.player_id = l.player_id AND b.currency = l.currency) " +
            "GROUP BY l.player_id, l.currency HAVING SUM(l.delta) <> 0 LIMIT @limit", new { limit }))
            found.Add($"player {player}: ledger rows of {currency} add up to {total} with no balance");
        // A payout needs a debit with the reason built from its route, its key as reference, the
        // same currency and a delta of minus its units. A payout of 300 therefore looks for -300.
        foreach (var (key, units) in db.Query<(string, long)>(
            "SELECT p.idempotency_key, p.units FROM payouts p WHERE NOT EXISTS (SELECT 1 FROM ledger l WHERE l.player_id = p.player_id " +
            "AND l.reason = 'payout:' || p.route AND l.reference = p.idempotency_key AND l.currency = p.currency AND l.delta = -p.units) LIMIT @limit",
            new { limit }))
            found.Add($"payout {key} of {units} has no matching debit");
        // Comparing the two truth values finds both faults at once: a failed payout without a
        // refund, and a refund for a payout that has not failed. The refund must match the units
        // with a positive delta.
        foreach (var key in db.Query<string>(
            "SELECT p.idempotency_key FROM payouts p WHERE (p.status = 'failed') <> EXISTS (SELECT 1 FROM ledger l WHERE l.player_id = p.player_id " +
            "AND l.reason = 'payout-refund:' || p.route AND l.reference = p.idempotency_key AND l.currency = p.currency AND l.delta = p.units) LIMIT @limit",
            new { limit }))
            found.Add($"payout {key}: its refund does not match its status");
        // The reverse of the debit check, for currencies other than SR. The pattern needs the
        // colon right after "payout", so refund rows do not match it.
        foreach (var key in db.Query<string>(
            "SELECT l.reference FROM ledger l WHERE l.reason LIKE 'payout:%' AND l.currency <> 'SR' " +
            "AND NOT EXISTS (SELECT 1 FROM payouts p WHERE p.idempotency_key = l.reference) LIMIT @limit", new { limit }))
            found.Add($"a payout debit ({key}) has no payout");
        // The limit applies to each query as well as to the result. With a limit of 10, the five
        // checks can find up to 50 problems and the first 10 are returned, so earlier checks can
        // crowd out later ones.
        return found.Take(limit).ToList();
    }

    public List<string> IntegrityProblems(int limit)
    {
        if (postgres)
            return [];
        // A pragma's column has no declared type: read as text, past the kept statements.
        using var command = db.Connection.CreateCommand();
        // The argument caps how many problems SQLite reports and is written into the text as a
        // number. Max turns 0 or a negative limit into 1.
        command.CommandText = $"PRAGMA integrity_check({Math.Max(1, limit)});";
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read())
            lines.Add(Convert.ToString(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) ?? "");
        // SQLite answers a sound database with the single row "ok"; dropping it makes an empty
        // list mean no problems.
        return lines.Where(line => line != "ok").ToList();
    }
}
