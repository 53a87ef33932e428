using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tillora.Contracts.Farm;
using Tillora.Farm;
using Tillora.Server.Functions;
using Tillora.Server.Leaderboards;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Farm;

/// <summary>A sync request the server cannot read as a journal (answered 400; nothing changes).</summary>
internal sealed class FarmRequestException(string message) : Exception(message);

/// <summary>
/// Keeps each player's farm by replaying the game's journal with the farm model. A batch is replayed
/// against the stored farm outside the database; the write then stores the new farm, the harvest it
/// adds to the periods and days, and any flag, in one transaction, and only if no other batch of the
/// player was stored meanwhile (else the batch is replayed again on the newer farm).
/// </summary>
/// <remarks>
/// Time rules, all in Unix ms with the server's clock read when the batch arrives: an entry's time is
/// never before the farm's last entry nor before the previous batch was sent; never ahead of the
/// server's clock by more than <see cref="FarmSettings.FutureToleranceSeconds"/>;
/// and never more than the server time since the previous batch (plus
/// <see cref="FarmSettings.SpanToleranceSeconds"/>) after the previous batch was sent (before the first
/// whole batch: after the account was created). A moved device clock or a faster game clock thus gains
/// nothing: the farm's time never runs ahead of the server's.
/// Entries timed before the account was created are replayed but, like a starting state, earn nothing.
/// </remarks>
internal sealed class FarmSync(
    IGameStore store,
    IRankIndex index,
    ServerSettings settings,
    TimeProvider clock,
    FarmRules rules,
    ReferralPayouts referrals,
    ILogger<FarmSync> logger)
{
    private const int MaxAttempts = 5;

    /// <summary>Replays one batch and answers with what the install must know.</summary>
    public async Task<FarmSyncResponse> SyncAsync(long playerId, FarmSyncRequest request, CancellationToken ct)
    {
        Validate(request);
        for (var attempt = 1; ; attempt++)
        {
            var now = clock.GetUtcNow();
            var (farm, player, referrer) = await store.ReadAsync(async (s, token) => (
                await s.GetFarmAsync(playerId, token),
                (await s.GetPlayerAsync(playerId, token))!,
                await s.GetReferralStateAsync(playerId, token) is { PaidAt: null } r ? r.ReferrerPlayerId : (long?)null), ct);
            var replay = Replay(farm, player, request, now);

            if (replay.Save is null && !replay.Flag)
                return Answer(playerId, replay, now);

            WriteScope[] scopes = referrer is { } owner
                ? [WriteScope.PeriodEntries, WriteScope.Player(playerId), WriteScope.Player(owner)]
                : [WriteScope.PeriodEntries, WriteScope.Player(playerId)];
            var written = await store.WriteAsync(scopes, (s, token) => StoreAsync(s, playerId, farm, replay, referrer is not null, now, token), ct);
            if (written is null)
            {
                // Another batch of the player was stored after this one was read.
                if (attempt < MaxAttempts)
                    continue;
                throw new InvalidOperationException("The player's farm kept changing while a batch was replayed.");
            }

            // The write is committed whatever happens next, so the index hears of it even when the caller gave up.
            foreach (var (statistic, periodKey, row) in written)
                await index.ObserveAsync(statistic, periodKey, playerId, row.Value, row.ReachedAt, CancellationToken.None);
            if (replay.Flag)
                logger.LogWarning("The farm journal of player {Player} was refused at {Where}: {Reason} The player is flagged for the open periods.",
                    player.PublicId, replay.RefusedSeq is { } seq ? $"entry {seq}" : "its starting state", replay.Refusal);
            return Answer(playerId, replay, now);
        }
    }

    /// <summary>The server's farm, for <c>GET /api/v1/farm</c>.</summary>
    public async Task<FarmSyncResponse> GetAsync(long playerId, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var farm = await store.ReadAsync((s, token) => s.GetFarmAsync(playerId, token), ct);
        var state = farm is null ? null : FarmState.FromJson(farm.State);
        return new FarmSyncResponse(farm?.AckSeq ?? 0, true, null, null, farm?.State, Draws(playerId, state), now.ToUnixTimeMilliseconds(), farm is not null);
    }

    private void Validate(FarmSyncRequest request)
    {
        if (request.Entries is null)
            throw new FarmRequestException("Give the journal's entries (an empty list when there are none).");
        if (request.FromSeq < 1)
            throw new FarmRequestException("fromSeq is the sequence number of the first entry, 1 or more.");
        if (request.Entries.Count > Math.Max(1, settings.Farm.MaxEntriesPerBatch))
            throw new FarmRequestException($"Send at most {settings.Farm.MaxEntriesPerBatch} entries at once; send the rest in the next batch.");
        for (var i = 0; i < request.Entries.Count; i++)
        {
            if (request.Entries[i] is not { } entry)
                throw new FarmRequestException("Every entry of the journal is an object.");
            if (entry.Seq != request.FromSeq + i)
                throw new FarmRequestException($"Entries are numbered one after another from fromSeq: entry {i} should be {request.FromSeq + i}, not {entry.Seq}.");
        }
    }

    private Replayed Replay(FarmRow? farm, PlayerRow player, FarmSyncRequest request, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var createdMs = new DateTimeOffset(player.CreatedAt, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var entries = request.Entries;
        FarmState state;
        long ackSeq;
        string? ackHash;
        string? impossible = null;
        if (farm is null)
        {
            if (request.StartState is null && request.FromSeq > 1)
                return Replayed.Unchanged(null, 0, "The server holds no farm for this account yet; send the farm's state with the journal.", hasFarm: false);
            try
            {
                state = request.StartState is null ? FarmState.NewFarm(rules.Content) : FarmState.FromJson(request.StartState);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                throw new FarmRequestException("startState is not a farm's state.");
            }
            // A starting state earns nothing itself, but what it holds (yield steps, cycle lengths) would earn
            // from then on: one that play could not have made is kept, so the install plays on, but its
            // farm never earns, and the player is flagged. (A farm timed ahead is not refused for it: its
            // next moves wait for the server's clock.)
            if (request.StartState is not null)
                impossible = rules.Model.Validate(state, Math.Max(nowMs + (long)(Math.Max(0, settings.Farm.FutureToleranceSeconds) * 1000), state.LastMs));
            ackSeq = request.FromSeq - 1;
            ackHash = null;
        }
        else
        {
            state = FarmState.FromJson(farm.State);
            ackSeq = farm.AckSeq;
            ackHash = farm.AckHash;
        }

        // Entries the server holds already: a resend is skipped; another install's journal is answered with the server's farm.
        var first = 0;
        if (farm is not null)
        {
            if (request.FromSeq > ackSeq + 1)
                return Replayed.Unchanged(state, ackSeq, $"The server holds the journal up to entry {ackSeq}; entries from {ackSeq + 1} are missing.", sendFarm: true);
            if (request.FromSeq <= ackSeq)
            {
                var held = (int)(ackSeq - request.FromSeq);
                if (held >= entries.Count || ackHash is null || Hash(entries[held]) != ackHash)
                    return entries.Count == 0 ? Replayed.Unchanged(state, ackSeq, null)
                        : Replayed.Unchanged(state, ackSeq, "Another install of this account played these moves first; this install takes the server's farm.", sendFarm: true);
                first = held + 1;
            }
        }

        var farmSettings = settings.Farm;
        var future = (long)(Math.Max(0, farmSettings.FutureToleranceSeconds) * 1000);
        var span = (long)(Math.Max(0, farmSettings.SpanToleranceSeconds) * 1000);
        var sentAt = request.SentAtMs ?? (entries.Count > 0 ? entries[^1].AtMs : nowMs);
        // A part of a longer journal (sent at its own last entry's time) does not move the clocks the next
        // batch is measured against; until a whole batch has come, the account's creation stands for them.
        var isPart = request.SentAtMs is null || (entries.Count > 0 && request.SentAtMs <= entries[^1].AtMs);
        var anchorSent = farm?.SentMs ?? createdMs;
        var anchorServer = farm?.SentMs is null ? player.CreatedAt : farm.SyncedAt;
        var sinceMs = Math.Max(0, (now.UtcTicks - anchorServer) / TimeSpan.TicksPerMillisecond);
        // The send time only moves the clocks the next batch is measured against: a device clock set back a
        // little after its last move (the game never stamps a move before the one before it) refuses nothing.
        var latest = Math.Min(nowMs + future, anchorSent + sinceMs + span);
        var earliest = Math.Max(farm?.ClockMs ?? long.MinValue, farm?.SentMs ?? long.MinValue);

        var earns = farm?.Earns ?? impossible is null;
        var draws = rules.DrawsOf(player.Id);
        var harvest = new List<Harvest>();
        long? lastAt = null;
        string? refusal = null;
        long? refusedSeq = null;
        var accepted = 0;
        for (var i = first; i < entries.Count; i++)
        {
            var entry = entries[i];
            refusal = TimeRefusal(entry.AtMs, earliest, latest, nowMs + future);
            if (refusal is null && !Enum.IsDefined(typeof(FarmActionKind), entry.Kind))
                refusal = $"{entry.Kind} is not a kind of farm action.";
            if (refusal is null)
            {
                var before = state.HarvestedCoins;
                var outcome = rules.Model.Apply(state, new FarmAction((FarmActionKind)entry.Kind, entry.Field, entry.Plant, entry.Shop, entry.Item, entry.Count), entry.AtMs, draws);
                if (!outcome.Accepted)
                {
                    refusal = outcome.Refusal ?? "the farm refused the move";
                }
                else
                {
                    var gained = state.HarvestedCoins - before;
                    if (gained > 0 && entry.AtMs >= createdMs && earns)
                        harvest.Add(new Harvest(entry.AtMs, gained, (long)Math.Floor(state.HarvestedCoins) - (long)Math.Floor(before)));
                }
            }
            if (refusal is not null)
            {
                refusedSeq = entry.Seq;
                refusal = $"Entry {entry.Seq}: {refusal}";
                break;
            }
            earliest = entry.AtMs;
            lastAt = entry.AtMs;
            ackSeq = entry.Seq;
            ackHash = Hash(entry);
            accepted++;
        }

        // A batch that brings nothing new changes nothing.
        if (farm is not null && accepted == 0 && refusal is null)
            return Replayed.Unchanged(state, ackSeq, null);
        var save = new FarmRow
        {
            PlayerId = player.Id,
            State = state.ToJson(),
            AckSeq = ackSeq,
            AckHash = ackHash,
            ClockMs = lastAt ?? farm?.ClockMs,
            SentMs = isPart ? farm?.SentMs : Math.Max(Math.Min(sentAt, nowMs + future), lastAt ?? long.MinValue),
            StartedAt = farm?.StartedAt ?? now.UtcTicks,
            SyncedAt = isPart ? farm?.SyncedAt ?? now.UtcTicks : now.UtcTicks,
            Earns = earns,
        };
        if (refusal is null && impossible is not null)
            return new Replayed(save, state, ackSeq, $"The farm's starting state is not one that play could have made ({impossible}); it plays on but earns no score or referral.",
                null, Flag: true, SendFarm: false, HasFarm: true, harvest, Accepted: true);
        return new Replayed(save, state, ackSeq, refusal, refusedSeq, Flag: refusal is not null, SendFarm: refusal is not null, HasFarm: true, harvest);
    }

    private static string? TimeRefusal(long atMs, long earliest, long latest, long aheadLimit)
    {
        if (atMs < earliest)
            return $"its time {Stamp(atMs)} is before the farm's last move or the previous batch.";
        if (atMs > aheadLimit)
            return $"its time {Stamp(atMs)} is ahead of the server's clock.";
        if (atMs > latest)
            return $"its time {Stamp(atMs)} is later than the time that has passed on the server since the previous batch allows.";
        return null;
    }

    private static string Stamp(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    // Inside the write: null when the stored farm is no longer the one the batch was replayed on.
    private async ValueTask<List<(string Statistic, string PeriodKey, ScoreRow Row)>?> StoreAsync(IStoreSession s, long playerId, FarmRow? read,
        Replayed replay, bool referralHeld, DateTimeOffset now, CancellationToken ct)
    {
        var current = await s.GetFarmAsync(playerId, ct);
        if (!SameFarm(current, read))
            return null;
        if (replay.Save is { } save)
            await s.SaveFarmAsync(save, ct);

        var written = new List<(string Statistic, string PeriodKey, ScoreRow Row)>();
        foreach (var statistic in StatisticPeriods.All)
        {
            foreach (var period in replay.Harvest.GroupBy(h => StatisticPeriods.At(statistic, DateTimeOffset.FromUnixTimeMilliseconds(h.AtMs)).Key))
            {
                var coins = period.Sum(h => h.Score);
                if (coins <= 0 || await s.IsSettledAsync(statistic, period.Key, ct))
                    continue;
                var value = (await s.GetScoreAsync(statistic, period.Key, playerId, ct))?.Value ?? 0;
                written.Add((statistic, period.Key, await s.SubmitBestAsync(statistic, period.Key, playerId, value + coins, now.UtcTicks, ct)));
            }
            if (replay.Flag)
                await s.FlagEntryAsync(statistic, (await OpenPeriods.AtAsync(s, statistic, now, ct)).Key, playerId, replay.Refusal!, now.UtcTicks, ct);
        }
        foreach (var day in replay.Harvest.GroupBy(h => DateTimeOffset.FromUnixTimeMilliseconds(h.AtMs).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)))
            await s.AddFarmHarvestAsync(playerId, day.Key, day.Sum(h => h.Coins), ct);
        // A referral redeemed after the read is paid by a later sync, whose transaction holds its owner too.
        if (replay.Harvest.Count > 0 && referralHeld)
            await referrals.PayWhenDueAsync(s, playerId, now.UtcTicks, ct);
        return written;
    }

    private static bool SameFarm(FarmRow? a, FarmRow? b) =>
        a is null ? b is null : b is not null && a.AckSeq == b.AckSeq && a.SyncedAt == b.SyncedAt && a.ClockMs == b.ClockMs;

    private FarmSyncResponse Answer(long playerId, Replayed replay, DateTimeOffset now) =>
        new(replay.AckSeq,
            replay.Refusal is null || replay.Accepted,
            replay.Refusal,
            replay.RefusedSeq,
            replay.SendFarm && replay.State is not null ? replay.State.ToJson() : null,
            Draws(playerId, replay.State),
            now.ToUnixTimeMilliseconds(),
            replay.HasFarm);

    private List<BoxDrawDto> Draws(long playerId, FarmState? state)
    {
        if (state is null)
            return [];
        var draws = rules.DrawsOf(playerId);
        var count = Math.Max(0, settings.Farm.DrawsAhead);
        var list = new List<BoxDrawDto>(count);
        for (var n = state.BoxesOpened; n < state.BoxesOpened + count; n++)
        {
            draws.TryGet(n, out var draw);
            list.Add(rules.ToDto(draw));
        }
        return list;
    }

    /// <summary>The hash that tells an entry the server holds from another install's entry of the same number.</summary>
    private static string Hash(FarmJournalEntryDto e) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{e.Seq}|{e.AtMs}|{e.Kind}|{e.Field}|{e.Plant}|{e.Shop}|{e.Item}|{e.Count}"))), 0, 16);

    /// <summary>Replayed harvest of one entry: the coins, and the score they add (whole coins crossed).</summary>
    private readonly record struct Harvest(long AtMs, double Coins, long Score);

    private sealed record Replayed(
        FarmRow? Save,
        FarmState? State,
        long AckSeq,
        string? Refusal,
        long? RefusedSeq,
        bool Flag,
        bool SendFarm,
        bool HasFarm,
        List<Harvest> Harvest,
        bool Accepted = false)
    {
        public static Replayed Unchanged(FarmState? state, long ackSeq, string? refusal, bool sendFarm = false, bool hasFarm = true) =>
            new(null, state, ackSeq, refusal, null, Flag: false, SendFarm: sendFarm, HasFarm: hasFarm, []);
    }
}

/// <summary>The farm model and its content, loaded once; and the server's box draws.</summary>
internal sealed class FarmRules
{
    public FarmRules(DrawKey key)
    {
        Key = key;
        Content = FarmContent.LoadEmbedded();
        Model = new FarmModel(Content);
    }

    public FarmContent Content { get; }
    public FarmModel Model { get; }
    public DrawKey Key { get; }

    /// <summary>The box draws of one player: the server knows every box's draw.</summary>
    public IBoxDraws DrawsOf(long playerId) => new KeyedBoxDraws(Key.Bytes, playerId, Content);

    public BoxDrawDto ToDto(BoxDraw draw) => new(draw.Number, draw.Card, draw.Piece);
}
