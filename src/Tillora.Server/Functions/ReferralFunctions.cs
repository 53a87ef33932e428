using Tillora.Contracts.Auth;
using Tillora.Contracts.Functions;
using Tillora.Server.Auth;
using Tillora.Server.Economy;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Functions;

/// <summary>
/// "RedeemReferral": the code is another player's public id. One redemption per player; it grants
/// the badge item and credits both players in one transaction that holds both players' scopes.
/// </summary>
internal sealed class ReferralFunctions(IGameStore store, ServerSettings settings)
{
    public void Register(FunctionCatalog catalog) => catalog.Add(FunctionNames.RedeemReferral, RedeemAsync);

    private async Task<FunctionOutcome> RedeemAsync(FunctionCall call)
    {
        var code = call.RequireString("referralCode").Trim().ToUpperInvariant();
        var redeemerSats = (long)settings.Referrals.RedeemerSats;
        var referrerSats = (long)settings.Referrals.ReferrerSats;
        var instanceId = SessionTickets.NewInstanceId();

        // The code's owner is looked up first (public ids never change), so the transaction can hold
        // both players' scopes, in the lock order, before it credits either.
        var referrer = code.Length == 0 ? null : await store.ReadAsync(s => s.FindPlayerByPublicId(code), call.Cancellation);
        WriteScope[] scopes = referrer is null
            ? [WriteScope.Player(call.PlayerId)]
            : [WriteScope.Player(call.PlayerId), WriteScope.Player(referrer.Id)];

        var outcome = await store.WriteAsync(scopes, s =>
        {
            if (referrer is null)
                return Refused(RefusalCodes.ReferralCodeNotFound, "This referral code does not exist.");
            if (referrer.Id == call.PlayerId)
                return Refused(RefusalCodes.OwnReferralCode, "You cannot redeem your own referral code.");
            if (!s.TryInsertReferral(call.PlayerId, referrer.Id, call.NowTicks))
                return Refused(RefusalCodes.AlreadyRedeemed, "You have already redeemed a referral code.");
            var redeemer = s.GetPlayer(call.PlayerId)!;

            s.InsertItem(instanceId, call.PlayerId, ItemIds.ReferralBadge, call.NowTicks);
            if (redeemerSats > 0)
                s.TryChangeBalance(call.PlayerId, Currency.Points, redeemerSats, LedgerReasons.ReferralRedeemed, referrer.PublicId, call.NowTicks);
            if (referrerSats > 0)
                s.TryChangeBalance(referrer.Id, Currency.Points, referrerSats, LedgerReasons.ReferralReward, redeemer.PublicId, call.NowTicks);
            return FunctionOutcome.Ok(new Response
            {
                Type = FunctionNames.RedeemReferral,
                Success = true,
                Data = $"You received {redeemerSats} sats.",
                ErrorDetails = "",
                MyArray = [new ItemInstance { ItemId = ItemIds.ReferralBadge, ItemInstanceId = instanceId, GrantedAt = call.Now }],
            });
        }, call.Cancellation);

        if (outcome.Result is Response { Success: true })
        {
            call.Log($"Granted {ItemIds.ReferralBadge}");
            call.Log($"Credited {redeemerSats} sats");
        }
        return outcome;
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
