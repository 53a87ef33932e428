using Tillora.Contracts.Auth;
using Tillora.Server.Economy;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Functions;

/// <summary>
/// Holds a redeemed referral's sats until the new account has played for real: its farm journal,
/// replayed by the server, harvested at least <see cref="ReferralSettings.PlayCoinsPerDay"/> coins on each
/// of <see cref="ReferralSettings.ActiveDaysToPay"/> distinct UTC days; then pays both players once. A
/// starting state and play from before the account existed count for nothing, so fresh accounts that
/// never play earn nothing however many codes they redeem.
/// </summary>
internal sealed class ReferralPayouts(ServerSettings settings)
{
    /// <summary>
    /// Pays the referee's referral when the account has played enough on enough days and it is unpaid;
    /// true when it was paid now. The transaction holds both players' scopes.
    /// </summary>
    public async ValueTask<bool> PayWhenDueAsync(IStoreSession s, long refereeId, long now, CancellationToken ct)
    {
        if (await s.GetReferralStateAsync(refereeId, ct) is not { PaidAt: null } referral)
            return false;
        if (await s.CountPlayDaysAsync(refereeId, Math.Max(0, settings.Referrals.PlayCoinsPerDay), ct) < Math.Max(1, settings.Referrals.ActiveDaysToPay))
            return false;
        if (!await s.TryMarkReferralPaidAsync(refereeId, now, ct))
            return false;
        if (settings.Referrals.RedeemerSats > 0)
            await s.TryChangeBalanceAsync(refereeId, Currency.Points, settings.Referrals.RedeemerSats, LedgerReasons.ReferralRedeemed,
                referral.ReferrerPublicId, now, ct);
        if (referral.OwnerBonus && settings.Referrals.ReferrerSats > 0)
            await s.TryChangeBalanceAsync(referral.ReferrerPlayerId, Currency.Points, settings.Referrals.ReferrerSats, LedgerReasons.ReferralReward,
                referral.RefereePublicId, now, ct);
        return true;
    }

    /// <summary>The player's held referrals, for the inventory.</summary>
    public async ValueTask<List<PendingReferral>> PendingAsync(IStoreSession s, long playerId, CancellationToken ct) =>
        (await s.PendingReferralsAsync(playerId, ct)).Select(r => r.RefereePlayerId == playerId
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
