namespace Tillora.Server.Storage;

/// <summary>
/// The database of the back end. Every request runs its work in exactly one transaction:
/// <see cref="WriteAsync{T}"/> takes the write lock first (SQLite: <c>BEGIN IMMEDIATE</c>), so two
/// requests can never both see the same balance and both spend it; <see cref="ReadAsync{T}"/> reads
/// one consistent snapshot. The work throws to roll back.
/// </summary>
internal interface IGameStore
{
    /// <summary>Creates the database when absent and migrates its schema to the current version.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction, committed when it returns. Writers of
    /// the same <paramref name="scope"/> never overlap; a store may also serialise all writers.
    /// </summary>
    Task<T> WriteAsync<T>(WriteScope scope, Func<IStoreSession, T> work, CancellationToken ct) => WriteAsync([scope], work, ct);

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction that holds every one of
    /// <paramref name="scopes"/> (taken in <see cref="WriteScope.InLockOrder"/>, so two transactions
    /// holding several scopes never wait on each other in a cycle). A store may run the work more
    /// than once when the database asks for a retry, so the work changes nothing but the session.
    /// </summary>
    Task<T> WriteAsync<T>(IReadOnlyCollection<WriteScope> scopes, Func<IStoreSession, T> work, CancellationToken ct);

    /// <summary>Runs <paramref name="work"/> in one read-only snapshot.</summary>
    Task<T> ReadAsync<T>(Func<IStoreSession, T> work, CancellationToken ct);

    // The same transactions for work that awaits the session's asynchronous statements: a store whose
    // statements wait on a server (PostgreSQL) runs it without holding a thread while the database
    // answers; a store whose statements run on its own threads (SQLite) runs it there, where those
    // statements complete at once.

    /// <summary>As <see cref="WriteAsync{T}(WriteScope, Func{IStoreSession, T}, CancellationToken)"/>, for awaiting work.</summary>
    Task<T> WriteAsync<T>(WriteScope scope, Func<IStoreSession, CancellationToken, ValueTask<T>> work, CancellationToken ct) =>
        WriteAsync([scope], work, ct);

    /// <summary>As <see cref="WriteAsync{T}(IReadOnlyCollection{WriteScope}, Func{IStoreSession, T}, CancellationToken)"/>, for awaiting work.</summary>
    Task<T> WriteAsync<T>(IReadOnlyCollection<WriteScope> scopes, Func<IStoreSession, CancellationToken, ValueTask<T>> work, CancellationToken ct) =>
        WriteAsync(scopes, s => StoreWork.RunAtOnce(work(s, ct)), ct);

    /// <summary>As <see cref="ReadAsync{T}(Func{IStoreSession, T}, CancellationToken)"/>, for awaiting work.</summary>
    Task<T> ReadAsync<T>(Func<IStoreSession, CancellationToken, ValueTask<T>> work, CancellationToken ct) =>
        ReadAsync(s => StoreWork.RunAtOnce(work(s, ct)), ct);
}

/// <summary>Helpers for stores that run awaiting work on their own threads.</summary>
internal static class StoreWork
{
    /// <summary>
    /// The result of a statement's awaiting form called by synchronous work, whose session runs its
    /// statements at once. In awaiting work it would block the thread: a fault, reported as such.
    /// </summary>
    public static T Now<T>(ValueTask<T> pending) =>
        pending.IsCompleted
            ? pending.GetAwaiter().GetResult()
            : throw new InvalidOperationException("A synchronous statement ran in awaiting work: await its asynchronous form.");

    /// <inheritdoc cref="Now{T}(ValueTask{T})"/>
    public static void Now(ValueTask pending)
    {
        if (!pending.IsCompleted)
            throw new InvalidOperationException("A synchronous statement ran in awaiting work: await its asynchronous form.");
        pending.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The result of awaiting work whose statements all ran synchronously. Work that awaited
    /// something else would block the store's thread: it is a fault of the work, reported as such.
    /// </summary>
    public static T RunAtOnce<T>(ValueTask<T> pending) =>
        pending.IsCompleted
            ? pending.GetAwaiter().GetResult()
            : throw new InvalidOperationException("Store work awaited something other than the store's own statements.");
}

/// <summary>
/// What a write transaction must not overlap with: one player's rows, one name, the statistic
/// periods, or every other writer of the same kind. Every rule that reads before it writes (a reward
/// window, an enrolment, a name check) lives inside its scopes; work that changes two players' rows
/// holds both players' scopes. A <see cref="Joint"/> scope is held side by side with other joint
/// holders of the same scope, but never together with a sole holder.
/// </summary>
internal readonly record struct WriteScope(int Kind, int Key, bool Joint = false)
{
    /// <summary>Work that spans players (settlement, operator commands).</summary>
    public static readonly WriteScope Shared = new(1, 0);

    /// <summary>
    /// Writes into the current statistic periods (a score, a tournament enrolment). They run side by
    /// side, but never while the settlement closes periods.
    /// </summary>
    public static readonly WriteScope PeriodEntries = new(4, 0, Joint: true);

    /// <summary>The settlement's hold on the periods: no score or enrolment is written meanwhile.</summary>
    public static readonly WriteScope PeriodClosing = new(4, 0);

    /// <summary>Work on one player's rows.</summary>
    public static WriteScope Player(long playerId) => new(2, (int)(playerId ^ (playerId >> 32)));

    /// <summary>Work keyed by a name that is not yet a player (a custom id, a display name).</summary>
    public static WriteScope Name(string name) => new(3, StableHash(name));

    /// <summary>
    /// The scopes in the one order every transaction takes them: the shared work, the periods,
    /// players by key, names; each once (held alone when any of its repeats asks for that).
    /// </summary>
    public static List<WriteScope> InLockOrder(IEnumerable<WriteScope> scopes) =>
        scopes.GroupBy(s => (s.Kind, s.Key))
            .Select(g => g.First() with { Joint = g.All(s => s.Joint) })
            .OrderBy(s => Rank(s.Kind)).ThenBy(s => s.Key)
            .ToList();

    private static int Rank(int kind) => kind switch
    {
        1 => 0,
        4 => 1,
        2 => 2,
        _ => 3,
    };

    private static int StableHash(string text)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text));
        return BitConverter.ToInt32(hash, 0);
    }
}

/// <summary>
/// The statements one transaction may run. All SQL behind it is parameterised. Each statement is
/// written once, in its awaiting form (<c>...Async</c>), which a request's work awaits; its
/// synchronous form serves work that runs on a thread of its own (the store's threads, start-up,
/// the operator's commands), whose session completes every statement at once.
/// </summary>
internal interface IStoreSession
{
    /// <summary>
    /// Takes these players' write scopes too, for work that learns inside the transaction whose rows
    /// it changes. The transaction must hold no player or name scope yet (the lock order).
    /// </summary>
    void HoldPlayers(IEnumerable<long> playerIds) => StoreWork.Now(HoldPlayersAsync(playerIds, CancellationToken.None));
    ValueTask HoldPlayersAsync(IEnumerable<long> playerIds, CancellationToken ct);

    PlayerRow? FindPlayerByCustomId(string customId) => StoreWork.Now(FindPlayerByCustomIdAsync(customId, CancellationToken.None));
    PlayerRow? FindPlayerByPublicId(string publicId) => StoreWork.Now(FindPlayerByPublicIdAsync(publicId, CancellationToken.None));
    PlayerRow? GetPlayer(long playerId) => StoreWork.Now(GetPlayerAsync(playerId, CancellationToken.None));
    /// <summary>Inserts a player unless the custom id exists; true when inserted.</summary>
    bool TryInsertPlayer(string publicId, string customId, long now, string srDay);
    /// <summary>Sets the display name; false when another player holds the same key.</summary>
    bool TrySetDisplayName(long playerId, string displayName, string nameKey) =>
        StoreWork.Now(TrySetDisplayNameAsync(playerId, displayName, nameKey, CancellationToken.None));
    ValueTask<bool> TrySetDisplayNameAsync(long playerId, string displayName, string nameKey, CancellationToken ct);
    /// <summary>Marks the token account as created; false when it already was.</summary>
    bool TryCreateTokenAccount(long playerId, long now) => StoreWork.Now(TryCreateTokenAccountAsync(playerId, now, CancellationToken.None));
    ValueTask<bool> TryCreateTokenAccountAsync(long playerId, long now, CancellationToken ct);
    void SetSrDay(long playerId, string day) => StoreWork.Now(SetSrDayAsync(playerId, day, CancellationToken.None));
    ValueTask SetSrDayAsync(long playerId, string day, CancellationToken ct);

    void InsertSession(byte[] ticketHash, long playerId, long now, long expiresAt) =>
        StoreWork.Now(InsertSessionAsync(ticketHash, playerId, now, expiresAt, CancellationToken.None));
    ValueTask InsertSessionAsync(byte[] ticketHash, long playerId, long now, long expiresAt, CancellationToken ct);
    SessionRow? FindSession(byte[] ticketHash);
    int DeleteExpiredSessions(long now);

    long GetBalance(long playerId, string currency) => StoreWork.Now(GetBalanceAsync(playerId, currency, CancellationToken.None));
    Dictionary<string, long> GetBalances(long playerId) => StoreWork.Now(GetBalancesAsync(playerId, CancellationToken.None));
    ValueTask<Dictionary<string, long>> GetBalancesAsync(long playerId, CancellationToken ct);
    /// <summary>
    /// Adds <paramref name="delta"/> (negative to spend) only when the balance stays at or above zero,
    /// and appends the ledger row. Returns the balance after, or null when refused (nothing changed).
    /// </summary>
    long? TryChangeBalance(long playerId, string currency, long delta, string reason, string? reference, long now) =>
        StoreWork.Now(TryChangeBalanceAsync(playerId, currency, delta, reason, reference, now, CancellationToken.None));
    int CountLedgerSince(long playerId, string reason, long since) =>
        StoreWork.Now(CountLedgerSinceAsync(playerId, reason, since, CancellationToken.None));
    List<LedgerRow> GetLedger(long playerId, int limit);

    /// <summary>Keeps the better of the stored and the given value; returns the stored row afterwards.</summary>
    ScoreRow SubmitBest(string statistic, string periodKey, long playerId, long value, long now) =>
        StoreWork.Now(SubmitBestAsync(statistic, periodKey, playerId, value, now, CancellationToken.None));
    ValueTask<ScoreRow> SubmitBestAsync(string statistic, string periodKey, long playerId, long value, long now, CancellationToken ct);
    ScoreRow? GetScore(string statistic, string periodKey, long playerId) =>
        StoreWork.Now(GetScoreAsync(statistic, periodKey, playerId, CancellationToken.None));
    /// <summary>How many entries rank ahead of the given one (higher value, or equal and reached earlier).</summary>
    int CountAhead(string statistic, string periodKey, ScoreRow entry) =>
        StoreWork.Now(CountAheadAsync(statistic, periodKey, entry, CancellationToken.None));
    ValueTask<int> CountAheadAsync(string statistic, string periodKey, ScoreRow entry, CancellationToken ct);
    List<ScoreRow> GetRange(string statistic, string periodKey, int offset, int limit);

    bool IsEnrolled(string statistic, string periodKey, long playerId) =>
        StoreWork.Now(IsEnrolledAsync(statistic, periodKey, playerId, CancellationToken.None));
    ValueTask<bool> IsEnrolledAsync(string statistic, string periodKey, long playerId, CancellationToken ct);
    bool TryEnroll(string statistic, string periodKey, long playerId, long feeUnits, long now) =>
        StoreWork.Now(TryEnrollAsync(statistic, periodKey, playerId, feeUnits, now, CancellationToken.None));
    ValueTask<bool> TryEnrollAsync(string statistic, string periodKey, long playerId, long feeUnits, long now, CancellationToken ct);
    /// <summary>Every period with enrolments whose prize has not been settled.</summary>
    List<PeriodRow> UnsettledPeriods();
    /// <summary>The best-ranked enrolled player of a period, or null when no enrolled player has a score.</summary>
    ScoreRow? TopEnrolled(string statistic, string periodKey);
    /// <summary>
    /// The best-ranked enrolled player of a period whose entry is not flagged and whose account was
    /// created before <paramref name="createdBefore"/>, or null when there is none.
    /// </summary>
    ScoreRow? TopEligible(string statistic, string periodKey, long createdBefore);
    /// <summary>Whether the period's prize row exists: the period is closed to scores and enrolments.</summary>
    bool IsSettled(string statistic, string periodKey) => StoreWork.Now(IsSettledAsync(statistic, periodKey, CancellationToken.None));
    ValueTask<bool> IsSettledAsync(string statistic, string periodKey, CancellationToken ct);
    /// <summary>Records a settled period; false when it was already settled.</summary>
    bool TryInsertPrize(string statistic, string periodKey, long? winnerPlayerId, long amount, long now);

    List<ItemRow> GetItems(long playerId) => StoreWork.Now(GetItemsAsync(playerId, CancellationToken.None));
    void InsertItem(string instanceId, long playerId, string itemId, long now) =>
        StoreWork.Now(InsertItemAsync(instanceId, playerId, itemId, now, CancellationToken.None));
    ValueTask InsertItemAsync(string instanceId, long playerId, string itemId, long now, CancellationToken ct);
    /// <summary>Records that a player redeemed a code; false when the player already had.</summary>
    bool TryInsertReferral(long refereePlayerId, long referrerPlayerId, long now) =>
        StoreWork.Now(TryInsertReferralAsync(refereePlayerId, referrerPlayerId, now, CancellationToken.None));
    ValueTask<bool> TryInsertReferralAsync(long refereePlayerId, long referrerPlayerId, long now, CancellationToken ct);
    /// <summary>How many players redeemed the code of <paramref name="referrerPlayerId"/>.</summary>
    int CountReferralsBy(long referrerPlayerId) => StoreWork.Now(CountReferralsByAsync(referrerPlayerId, CancellationToken.None));
    ValueTask<int> CountReferralsByAsync(long referrerPlayerId, CancellationToken ct);

    void InsertEvent(long playerId, string name, long now) => StoreWork.Now(InsertEventAsync(playerId, name, now, CancellationToken.None));
    ValueTask InsertEventAsync(long playerId, string name, long now, CancellationToken ct);

    // Cash-out: the payout outbox, Lightning links and wallet connect ids.

    LightningLinkRow? GetLightningLinkOfPlayer(long playerId) => StoreWork.Now(GetLightningLinkOfPlayerAsync(playerId, CancellationToken.None));
    ValueTask<LightningLinkRow?> GetLightningLinkOfPlayerAsync(long playerId, CancellationToken ct);
    /// <summary>Links a Lightning account to a player, dropping its link to any other player and the player's other link.</summary>
    void LinkLightning(string lightningUserId, long playerId, string gamertag, long now) =>
        StoreWork.Now(LinkLightningAsync(lightningUserId, playerId, gamertag, now, CancellationToken.None));
    ValueTask LinkLightningAsync(string lightningUserId, long playerId, string gamertag, long now, CancellationToken ct);
    /// <summary>Units of one currency a player's payouts of one day took out over every route, pending or paid.</summary>
    long SumPlayerPayouts(long playerId, string currency, string day) =>
        StoreWork.Now(SumPlayerPayoutsAsync(playerId, currency, day, CancellationToken.None));
    ValueTask<long> SumPlayerPayoutsAsync(long playerId, string currency, string day, CancellationToken ct);
    /// <summary>Units of one currency the payouts to one destination of a route took out on one day, pending or paid, whoever asked.</summary>
    long SumDestinationPayouts(string route, string currency, string destination, string day) =>
        StoreWork.Now(SumDestinationPayoutsAsync(route, currency, destination, day, CancellationToken.None));
    ValueTask<long> SumDestinationPayoutsAsync(string route, string currency, string destination, string day, CancellationToken ct);
    void InsertPayout(PayoutRow payout) => StoreWork.Now(InsertPayoutAsync(payout, CancellationToken.None));
    ValueTask InsertPayoutAsync(PayoutRow payout, CancellationToken ct);
    PayoutRow? GetPayout(string idempotencyKey) => StoreWork.Now(GetPayoutAsync(idempotencyKey, CancellationToken.None));
    ValueTask<PayoutRow?> GetPayoutAsync(string idempotencyKey, CancellationToken ct);
    /// <summary>Moves a pending payout to "paid" or "failed"; false when it was not pending (settled already).</summary>
    bool TrySettlePayout(string idempotencyKey, string status, string? error, long now) =>
        StoreWork.Now(TrySettlePayoutAsync(idempotencyKey, status, error, now, CancellationToken.None));
    ValueTask<bool> TrySettlePayoutAsync(string idempotencyKey, string status, string? error, long now, CancellationToken ct);
    /// <summary>Counts one more provider call of a payout and keeps its last error.</summary>
    void NotePayoutAttempt(string idempotencyKey, string? error) =>
        StoreWork.Now(NotePayoutAttemptAsync(idempotencyKey, error, CancellationToken.None));
    ValueTask NotePayoutAttemptAsync(string idempotencyKey, string? error, CancellationToken ct);
    /// <summary>Payouts in a status, oldest first.</summary>
    List<PayoutRow> GetPayoutsByStatus(string status, int limit) => StoreWork.Now(GetPayoutsByStatusAsync(status, limit, CancellationToken.None));
    ValueTask<List<PayoutRow>> GetPayoutsByStatusAsync(string status, int limit, CancellationToken ct);
    /// <summary>How many payouts are in a status.</summary>
    long CountPayoutsByStatus(string status);
    /// <summary>When the oldest payout of this status was made (UTC ticks), or null when there is none.</summary>
    long? OldestPayoutCreatedAt(string status);
    void InsertWalletConnect(string connectId, long playerId, long now, long expiresAt) =>
        StoreWork.Now(InsertWalletConnectAsync(connectId, playerId, now, expiresAt, CancellationToken.None));
    ValueTask InsertWalletConnectAsync(string connectId, long playerId, long now, long expiresAt, CancellationToken ct);
    WalletConnectRow? GetWalletConnect(string connectId) => StoreWork.Now(GetWalletConnectAsync(connectId, CancellationToken.None));
    ValueTask<WalletConnectRow?> GetWalletConnectAsync(string connectId, CancellationToken ct);

    /// <summary>The player's most recently completed wallet connect, or null.</summary>
    WalletConnectRow? GetLatestWalletConnectOfPlayer(long playerId) =>
        StoreWork.Now(GetLatestWalletConnectOfPlayerAsync(playerId, CancellationToken.None));
    ValueTask<WalletConnectRow?> GetLatestWalletConnectOfPlayerAsync(long playerId, CancellationToken ct);
    /// <summary>Binds a connect id to the wallet account that approved it; false when it was already bound.</summary>
    bool TryCompleteWalletConnect(string connectId, string walletAccount, long now) =>
        StoreWork.Now(TryCompleteWalletConnectAsync(connectId, walletAccount, now, CancellationToken.None));
    ValueTask<bool> TryCompleteWalletConnectAsync(string connectId, string walletAccount, long now, CancellationToken ct);
    // Earning rules: flagged period entries and held prizes.

    /// <summary>Marks the player's entry of a period as flagged (a refused farm journal); the first flag's reason stays.</summary>
    void FlagEntry(string statistic, string periodKey, long playerId, string reason, long now) =>
        StoreWork.Now(FlagEntryAsync(statistic, periodKey, playerId, reason, now, CancellationToken.None));
    ValueTask FlagEntryAsync(string statistic, string periodKey, long playerId, string reason, long now, CancellationToken ct);
    bool IsScoreFlagged(string statistic, string periodKey, long playerId);
    void InsertHeldPrize(string statistic, string periodKey, long playerId, long amount, string reason, long now);
    /// <summary>Held prizes, newest first; only those still waiting for a decision when <paramref name="openOnly"/>.</summary>
    List<HeldPrizeRow> GetHeldPrizes(bool openOnly);
    HeldPrizeRow? GetHeldPrize(string statistic, string periodKey);
    /// <summary>Records an operator's decision ("released" or "refused"); false when the prize was already decided.</summary>
    bool TryDecideHeldPrize(string statistic, string periodKey, string status, long now);

    // Earning rules: wheel spins.

    void InsertSpin(string spinId, long playerId, int pieceIndex, string category, long amount, long now) =>
        StoreWork.Now(InsertSpinAsync(spinId, playerId, pieceIndex, category, amount, now, CancellationToken.None));
    ValueTask InsertSpinAsync(string spinId, long playerId, int pieceIndex, string category, long amount, long now, CancellationToken ct);
    /// <summary>How many spins the player made at or after <paramref name="since"/>.</summary>
    int CountSpinsSince(long playerId, long since) => StoreWork.Now(CountSpinsSinceAsync(playerId, since, CancellationToken.None));
    ValueTask<int> CountSpinsSinceAsync(long playerId, long since, CancellationToken ct);
    SpinRow? GetSpin(string spinId) => StoreWork.Now(GetSpinAsync(spinId, CancellationToken.None));
    ValueTask<SpinRow?> GetSpinAsync(string spinId, CancellationToken ct);
    /// <summary>The player's most recent spin, or null before the first.</summary>
    SpinRow? LastSpin(long playerId) => StoreWork.Now(LastSpinAsync(playerId, CancellationToken.None));
    ValueTask<SpinRow?> LastSpinAsync(long playerId, CancellationToken ct);
    /// <summary>Marks the spin claimed; false when it was claimed before.</summary>
    bool TryClaimSpin(string spinId, long now) => StoreWork.Now(TryClaimSpinAsync(spinId, now, CancellationToken.None));
    ValueTask<bool> TryClaimSpinAsync(string spinId, long now, CancellationToken ct);

    // Earning rules: follow links, referral payouts and the days a player was active.

    /// <summary>Records that the player followed a link; false when it was recorded before.</summary>
    bool TryInsertFollow(long playerId, string linkId, long now) =>
        StoreWork.Now(TryInsertFollowAsync(playerId, linkId, now, CancellationToken.None));
    ValueTask<bool> TryInsertFollowAsync(long playerId, string linkId, long now, CancellationToken ct);
    /// <summary>Who referred the player, or null; read from the redemption with its payout state.</summary>
    long? ReferrerOf(long refereePlayerId) => StoreWork.Now(ReferrerOfAsync(refereePlayerId, CancellationToken.None));
    ValueTask<long?> ReferrerOfAsync(long refereePlayerId, CancellationToken ct);
    void InsertReferralState(long refereePlayerId, long referrerPlayerId, bool ownerBonus, long now) =>
        StoreWork.Now(InsertReferralStateAsync(refereePlayerId, referrerPlayerId, ownerBonus, now, CancellationToken.None));
    ValueTask InsertReferralStateAsync(long refereePlayerId, long referrerPlayerId, bool ownerBonus, long now, CancellationToken ct);
    /// <summary>The payout state of the player's own redemption, or null when they redeemed none.</summary>
    ReferralStateRow? GetReferralState(long refereePlayerId) => StoreWork.Now(GetReferralStateAsync(refereePlayerId, CancellationToken.None));
    ValueTask<ReferralStateRow?> GetReferralStateAsync(long refereePlayerId, CancellationToken ct);
    /// <summary>Redemptions of the owner's code since <paramref name="since"/> that earn the owner a bonus.</summary>
    int CountOwnerBonusesSince(long referrerPlayerId, long since) =>
        StoreWork.Now(CountOwnerBonusesSinceAsync(referrerPlayerId, since, CancellationToken.None));
    ValueTask<int> CountOwnerBonusesSinceAsync(long referrerPlayerId, long since, CancellationToken ct);
    /// <summary>Marks the referral paid; false when it was paid before.</summary>
    bool TryMarkReferralPaid(long refereePlayerId, long now) => StoreWork.Now(TryMarkReferralPaidAsync(refereePlayerId, now, CancellationToken.None));
    ValueTask<bool> TryMarkReferralPaidAsync(long refereePlayerId, long now, CancellationToken ct);
    /// <summary>Unpaid referrals the player is part of, as the one who redeemed or as the code's owner.</summary>
    List<ReferralStateRow> PendingReferrals(long playerId) => StoreWork.Now(PendingReferralsAsync(playerId, CancellationToken.None));
    ValueTask<List<ReferralStateRow>> PendingReferralsAsync(long playerId, CancellationToken ct);

    // Earning rules: advert views confirmed by the ad network.

    /// <summary>Records a verified view with what it credited; false when its transaction id was recorded before.</summary>
    bool TryInsertAdView(string transactionId, long playerId, string adUnit, string rewardType, int rewardAmount,
        string? currency, long creditedUnits, long confirmedAt, long now) =>
        StoreWork.Now(TryInsertAdViewAsync(transactionId, playerId, adUnit, rewardType, rewardAmount, currency, creditedUnits, confirmedAt, now,
            CancellationToken.None));
    ValueTask<bool> TryInsertAdViewAsync(string transactionId, long playerId, string adUnit, string rewardType, int rewardAmount,
        string? currency, long creditedUnits, long confirmedAt, long now, CancellationToken ct);
    /// <summary>Marks the player's views of a reward type as reported to the game; returns the units they credited.</summary>
    List<long> ReportAdViews(long playerId, string rewardType, long now) =>
        StoreWork.Now(ReportAdViewsAsync(playerId, rewardType, now, CancellationToken.None));
    ValueTask<List<long>> ReportAdViewsAsync(long playerId, string rewardType, long now, CancellationToken ct);

    // --- Sessions, bans, event retention and metrics (hardening) ---

    /// <summary>The session of a ticket hash with its player's ban state, or null when unknown.</summary>
    SessionGrant? FindSessionGrant(byte[] ticketHash) => StoreWork.Now(FindSessionGrantAsync(ticketHash, CancellationToken.None));
    /// <summary>Ends one session of the player; false when it did not exist.</summary>
    bool DeleteSession(byte[] ticketHash, long playerId) => StoreWork.Now(DeleteSessionAsync(ticketHash, playerId, CancellationToken.None));
    ValueTask<bool> DeleteSessionAsync(byte[] ticketHash, long playerId, CancellationToken ct);
    /// <summary>Ends every session of the player; returns how many there were.</summary>
    int DeleteSessions(long playerId) => StoreWork.Now(DeleteSessionsAsync(playerId, CancellationToken.None));
    ValueTask<int> DeleteSessionsAsync(long playerId, CancellationToken ct);
    /// <summary>Bans the player from <paramref name="bannedAt"/>, or lifts the ban when null; false when nothing changed.</summary>
    bool SetBanned(long playerId, long? bannedAt) => StoreWork.Now(SetBannedAsync(playerId, bannedAt, CancellationToken.None));
    ValueTask<bool> SetBannedAsync(long playerId, long? bannedAt, CancellationToken ct);
    /// <summary>When the player was banned, or null.</summary>
    long? BannedAt(long playerId) => StoreWork.Now(BannedAtAsync(playerId, CancellationToken.None));
    ValueTask<long?> BannedAtAsync(long playerId, CancellationToken ct);
    /// <summary>Deletes player events recorded before <paramref name="before"/>; returns how many.</summary>
    int DeleteEventsBefore(long before);
    /// <summary>Entries of one period's board.</summary>
    long CountPeriodEntries(string statistic, string periodKey);
    /// <summary>The id of the newest ledger row, 0 when there is none.</summary>
    long LastLedgerId();
    /// <summary>Ledger rows after <paramref name="afterId"/> counted by reason, and the newest id seen.</summary>
    List<(string Reason, long Count)> LedgerCountsAfter(long afterId, out long newestId);
    /// <summary>Every display name with its stored key.</summary>
    List<(long PlayerId, string DisplayName, string NameKey)> DisplayNameKeys();
    /// <summary>Stores a new key for a player's display name; false when another player holds that key.</summary>
    bool TryRekeyDisplayName(long playerId, string nameKey);
    // The verified farm and transfer codes.

    FarmRow? GetFarm(long playerId) => StoreWork.Now(GetFarmAsync(playerId, CancellationToken.None));
    ValueTask<FarmRow?> GetFarmAsync(long playerId, CancellationToken ct);
    /// <summary>Stores the player's farm (inserted the first time, replaced afterwards).</summary>
    void SaveFarm(FarmRow farm) => StoreWork.Now(SaveFarmAsync(farm, CancellationToken.None));
    ValueTask SaveFarmAsync(FarmRow farm, CancellationToken ct);
    /// <summary>Adds replayed harvested coins to the player's total of a UTC day (yyyy-MM-dd).</summary>
    void AddFarmHarvest(long playerId, string day, double coins) => StoreWork.Now(AddFarmHarvestAsync(playerId, day, coins, CancellationToken.None));
    ValueTask AddFarmHarvestAsync(long playerId, string day, double coins, CancellationToken ct);
    /// <summary>On how many UTC days the player's replayed harvest reached <paramref name="minCoins"/>.</summary>
    int CountPlayDays(long playerId, double minCoins) => StoreWork.Now(CountPlayDaysAsync(playerId, minCoins, CancellationToken.None));
    ValueTask<int> CountPlayDaysAsync(long playerId, double minCoins, CancellationToken ct);
    /// <summary>Stores a new transfer code of the player; the player's earlier unused codes end.</summary>
    void InsertTransferCode(byte[] codeHash, long playerId, long now, long expiresAt) =>
        StoreWork.Now(InsertTransferCodeAsync(codeHash, playerId, now, expiresAt, CancellationToken.None));
    ValueTask InsertTransferCodeAsync(byte[] codeHash, long playerId, long now, long expiresAt, CancellationToken ct);
    TransferCodeRow? GetTransferCode(byte[] codeHash) => StoreWork.Now(GetTransferCodeAsync(codeHash, CancellationToken.None));
    ValueTask<TransferCodeRow?> GetTransferCodeAsync(byte[] codeHash, CancellationToken ct);
    /// <summary>Marks the code used; false when it was used before.</summary>
    bool TryUseTransferCode(byte[] codeHash, long now) => StoreWork.Now(TryUseTransferCodeAsync(codeHash, now, CancellationToken.None));
    ValueTask<bool> TryUseTransferCodeAsync(byte[] codeHash, long now, CancellationToken ct);
    /// <summary>Binds the player to another custom id (the custom id must be free).</summary>
    void SetCustomId(long playerId, string customId) => StoreWork.Now(SetCustomIdAsync(playerId, customId, CancellationToken.None));
    ValueTask SetCustomIdAsync(long playerId, string customId, CancellationToken ct);

    // Checks of the stored data.

    /// <summary>
    /// Up to <paramref name="limit"/> faults of the books: a balance that is not the sum of its ledger
    /// rows, a payout without its debit, a failed payout without its refund, a payout debit without
    /// its payout. Empty when the books agree.
    /// </summary>
    List<string> AuditLedger(int limit);
    /// <summary>SQLite's full integrity check, up to <paramref name="limit"/> problems; empty when sound (and always on PostgreSQL).</summary>
    List<string> IntegrityProblems(int limit);

    // Statements written in their awaiting form only, with their synchronous forms above.

    ValueTask<PlayerRow?> FindPlayerByCustomIdAsync(string customId, CancellationToken ct);
    ValueTask<PlayerRow?> FindPlayerByPublicIdAsync(string publicId, CancellationToken ct);
    ValueTask<PlayerRow?> GetPlayerAsync(long playerId, CancellationToken ct);
    /// <summary>Inserts a player unless the custom id exists; the row inserted, or null.</summary>
    ValueTask<PlayerRow?> InsertPlayerAsync(string publicId, string customId, long now, string srDay, CancellationToken ct);
    /// <summary>Deletes the expired sessions and inserts this one.</summary>
    ValueTask StartSessionAsync(byte[] ticketHash, long playerId, long now, long expiresAt, CancellationToken ct);
    ValueTask<SessionGrant?> FindSessionGrantAsync(byte[] ticketHash, CancellationToken ct);
    ValueTask<long> GetBalanceAsync(long playerId, string currency, CancellationToken ct);
    ValueTask<int> CountLedgerSinceAsync(long playerId, string reason, long since, CancellationToken ct);
    ValueTask<long?> TryChangeBalanceAsync(long playerId, string currency, long delta, string reason, string? reference, long now, CancellationToken ct);
    ValueTask<List<ItemRow>> GetItemsAsync(long playerId, CancellationToken ct);
    ValueTask<ScoreRow?> GetScoreAsync(string statistic, string periodKey, long playerId, CancellationToken ct);
    ValueTask<List<ScoreRow>> GetRangeAsync(string statistic, string periodKey, int offset, int limit, CancellationToken ct);
    ValueTask<List<ScoreRow>> GetRangeFromAsync(string statistic, string periodKey, long value, long reachedAt, long playerId, int limit, CancellationToken ct);
    /// <summary>
    /// For each of one to three periods (statistic, period key), in one statement: whether its prize
    /// is settled and the player's value in it.
    /// </summary>
    ValueTask<List<PeriodScore>> PeriodScoresAsync(long playerId, IReadOnlyList<(string Statistic, string PeriodKey)> periods, CancellationToken ct);

    // Rank index and keyset pages.

    /// <summary>Every entry of a board (a statistic's period), for loading the rank index.</summary>
    List<BoardEntry> ScanBoard(string statistic, string periodKey);
    /// <summary>How many entries a board has and the sum of their values: a cheap check that a copy of the board is complete.</summary>
    (long Count, long Sum) BoardTotals(string statistic, string periodKey);
    /// <summary>
    /// Up to <paramref name="limit"/> rows in rank order from the entry at (<paramref name="value"/>,
    /// <paramref name="reachedAt"/>, <paramref name="playerId"/>) on, that entry included: an index seek, never an offset.
    /// </summary>
    List<ScoreRow> GetRangeFrom(string statistic, string periodKey, long value, long reachedAt, long playerId, int limit);
}
