using Tillora.Contracts.Auth;
using Tillora.Contracts.Functions;
using Tillora.Server.Auth;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Functions;

/// <summary>
/// "RedeemReferral": the code is another player's public id. One redemption per player; it grants
/// the badge item at once, in one transaction that holds both players' scopes. The sats are held
/// until the new account's replayed farm has harvested enough on two distinct UTC days (<see cref="ReferralPayouts"/>);
/// the code's owner earns a bonus for at most <see cref="ReferralSettings.BonusesPerDay"/>
/// redemptions a day; and a code whose owner joined, directly or through others, with the redeeming
/// player's own code is refused, so two players cannot redeem each other's codes. Every redemption
/// also holds one shared scope, so redemptions that could close a ring together (each seeing none
/// of the others) run one after another, on every server. A banned player's code is refused.
/// </summary>
internal sealed class ReferralFunctions(IGameStore store, ServerSettings settings, ReferralPayouts payouts)
{
    // How far a chain of referrals is followed when looking for a ring.
    private const int MaxChain = 1000;

    // Held by every redemption: a ring is closed by redemptions that each see the others' referrals.
    private static readonly WriteScope Referrals = WriteScope.Name("referrals");

    public void Register(FunctionCatalog catalog) => catalog.Add(FunctionNames.RedeemReferral, RedeemAsync);

    private async Task<FunctionOutcome> RedeemAsync(FunctionCall call)
    {
        var code = call.RequireString("referralCode").Trim().ToUpperInvariant();
        var redeemerSats = (long)settings.Referrals.RedeemerSats;
        var instanceId = SessionTickets.NewInstanceId();
        var dayStart = call.Now.UtcDateTime.Date.Ticks;

        // The code's owner is looked up first (public ids never change), so the transaction can hold
        // both players' scopes, in the lock order, before it credits either.
        var referrer = code.Length == 0 ? null : await store.ReadAsync((s, ct) => s.FindPlayerByPublicIdAsync(code, ct), call.Cancellation);
        WriteScope[] scopes = referrer is null
            ? [WriteScope.Player(call.PlayerId)]
            : [WriteScope.Player(call.PlayerId), WriteScope.Player(referrer.Id), Referrals];

        var outcome = await store.WriteAsync(scopes, async (s, ct) =>
        {
            if (referrer is null)
                return Refused(RefusalCodes.ReferralCodeNotFound, "This referral code does not exist.");
            if (referrer.Id == call.PlayerId)
                return Refused(RefusalCodes.OwnReferralCode, "You cannot redeem your own referral code.");
            if (await s.BannedAtAsync(referrer.Id, ct) is not null)
                return Refused(RefusalCodes.ReferralCodeBanned, "This referral code belongs to a suspended account and cannot be redeemed.");
            if (await s.ReferrerOfAsync(call.PlayerId, ct) is not null)
                return Refused(RefusalCodes.AlreadyRedeemed, "You have already redeemed a referral code.");
            if (await JoinedThroughAsync(s, referrer.Id, call.PlayerId, ct))
                return Refused(RefusalCodes.ReferralRing, "This player joined with your code; you cannot redeem theirs.");
            await s.TryInsertReferralAsync(call.PlayerId, referrer.Id, call.NowTicks, ct);
            var ownerBonus = await s.CountOwnerBonusesSinceAsync(referrer.Id, dayStart, ct) < settings.Referrals.BonusesPerDay;
            await s.InsertReferralStateAsync(call.PlayerId, referrer.Id, ownerBonus, call.NowTicks, ct);
            await s.InsertItemAsync(instanceId, call.PlayerId, ItemIds.ReferralBadge, call.NowTicks, ct);
            var paid = await payouts.PayWhenDueAsync(s, call.PlayerId, call.NowTicks, ct);
            return FunctionOutcome.Ok(new Response
            {
                Type = FunctionNames.RedeemReferral,
                Success = true,
                Data = paid
                    ? $"You received {redeemerSats} sats."
                    : $"Code accepted: you both receive your sats once you have played your farm on {settings.Referrals.ActiveDaysToPay} different days.",
                ErrorDetails = "",
                Pending = !paid,
                MyArray = [new ItemInstance { ItemId = ItemIds.ReferralBadge, ItemInstanceId = instanceId, GrantedAt = call.Now }],
            });
        }, call.Cancellation);

        if (outcome.Result is Response { Success: true } answer)
        {
            call.Log($"Granted {ItemIds.ReferralBadge}");
            call.Log(answer.Pending == true ? $"{redeemerSats} sats held until the account's farm has been played on {settings.Referrals.ActiveDaysToPay} days" : $"Credited {redeemerSats} sats");
        }
        return outcome;
    }

    // Whether the code's owner was brought in by the redeeming player, directly or along a chain.
    private static async ValueTask<bool> JoinedThroughAsync(IStoreSession s, long ownerId, long redeemerId, CancellationToken ct)
    {
        long? current = ownerId;
        for (var step = 0; step < MaxChain && current is { } id; step++)
        {
            current = await s.ReferrerOfAsync(id, ct);
            if (current == redeemerId)
                return true;
        }
        return false;
    }

    private static FunctionOutcome Refused(string code, string message) =>
        FunctionOutcome.Ok(new Response
        {
            Type = FunctionNames.RedeemReferral,
            Success = false,
            Data = message,
            ErrorDetails = message,
            Code = code,
        });
}
