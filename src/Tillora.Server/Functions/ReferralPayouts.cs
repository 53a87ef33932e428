using Tillora.Contracts.Auth;
using Tillora.Server.Economy;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Functions;

/// <summary>
/// Holds a redeemed referral's sats until the new account has been active on
/// <see cref="ReferralSettings.ActiveDaysToPay"/> distinct UTC days, then pays both players once.
/// A player counts as active on a day when they make any signed-in request that day.
/// </summary>
internal sealed class ReferralPayouts(IGameStore store, ServerSettings settings, TimeProvider clock)
{
    // The last UTC day each player was recorded active by this process, with that day's one write,
    // so a day costs one write and the player's other requests of the day wait for it.
    private readonly Dictionary<long, (string Day, Task Write)> _seen = [];
    private readonly Lock _gate = new();

    /// <summary>
    /// Records that the player is active today and pays their held referral once they qualify. A
    /// burst of one player's requests on a new day makes one write, and every request of the burst
    /// goes on only once it is committed, so none of them reads the day as it was before.
    /// </summary>
    public async Task SeenAsync(long playerId, CancellationToken ct)
    {
        var today = SatsRedeemedDay.Of(clock.GetUtcNow());
        TaskCompletionSource? mine = null;
        Task write;
        lock (_gate)
        {
            if (_seen.TryGetValue(playerId, out var seen) && seen.Day == today)
            {
                write = seen.Write;
            }
            else
            {
                if (_seen.Count > 100_000)
                    _seen.Clear();
                mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                write = mine.Task;
                _seen[playerId] = (today, write);
            }
        }
        if (mine is null)
        {
            if (write.IsCompleted)
                return;
            // Another request of the player records the day; its failure is its own to report.
            await write.WaitAsync(ct).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            ct.ThrowIfCancellationRequested();
            return;
        }
        try
        {
            var referrer = await store.ReadAsync(s => s.GetReferralState(playerId) is { PaidAt: null } r ? r.ReferrerPlayerId : (long?)null, ct);
            WriteScope[] scopes = referrer is { } owner ? [WriteScope.Player(playerId), WriteScope.Player(owner)] : [WriteScope.Player(playerId)];
            await store.WriteAsync(scopes, s =>
            {
                if (s.TryInsertActivityDay(playerId, today) && referrer is not null)
                    PayWhenDue(s, playerId, clock.GetUtcNow().UtcTicks);
                return 0;
            }, ct);
        }
        catch
        {
            // A later request records the day.
            lock (_gate)
            {
                if (_seen.TryGetValue(playerId, out var seen) && seen.Write == write)
                    _seen.Remove(playerId);
            }
            throw;
        }
        finally
        {
            mine.SetResult();
        }
    }

    /// <summary>
    /// Pays the referee's referral when the account has been active on enough days and it is unpaid;
    /// true when it was paid now. The transaction holds both players' scopes.
    /// </summary>
    public bool PayWhenDue(IStoreSession s, long refereeId, long now)
    {
        if (s.GetReferralState(refereeId) is not { PaidAt: null } referral)
            return false;
        if (s.CountActivityDays(refereeId) < Math.Max(1, settings.Referrals.ActiveDaysToPay))
            return false;
        if (!s.TryMarkReferralPaid(refereeId, now))
            return false;
        if (settings.Referrals.RedeemerSats > 0)
            s.TryChangeBalance(refereeId, Currency.Points, settings.Referrals.RedeemerSats, LedgerReasons.ReferralRedeemed, referral.ReferrerPublicId, now);
        if (referral.OwnerBonus && settings.Referrals.ReferrerSats > 0)
            s.TryChangeBalance(referral.ReferrerPlayerId, Currency.Points, settings.Referrals.ReferrerSats, LedgerReasons.ReferralReward, referral.RefereePublicId, now);
        return true;
    }

    /// <summary>The player's held referrals, for the inventory.</summary>
    public List<PendingReferral> Pending(IStoreSession s, long playerId) =>
        s.PendingReferrals(playerId).Select(r => r.RefereePlayerId == playerId
            ? new PendingReferral
            {
                Role = "redeemer",
                PlayerId = r.ReferrerPublicId,
                Sats = settings.Referrals.RedeemerSats,
                RedeemedAt = new DateTimeOffset(r.RedeemedAt, TimeSpan.Zero),
            }
            : new PendingReferral
            {
                Role = "referrer",
                PlayerId = r.RefereePublicId,
                Sats = r.OwnerBonus ? settings.Referrals.ReferrerSats : 0,
                RedeemedAt = new DateTimeOffset(r.RedeemedAt, TimeSpan.Zero),
            }).ToList();
}
