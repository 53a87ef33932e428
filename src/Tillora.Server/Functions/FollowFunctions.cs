using Tillora.Contracts.Functions;
using Tillora.Server.Economy;
using Tillora.Server.Storage;

namespace Tillora.Server.Functions;

/// <summary>The links whose follow is rewarded.</summary>
public sealed class FollowSettings
{
    /// <summary>The rewarded links by id; a follow of any other id pays nothing.</summary>
    public Dictionary<string, FollowLink> Links { get; set; } = new(StringComparer.Ordinal)
    {
        ["news"] = new() { Sats = 10 },
    };
}

/// <summary>One rewarded link.</summary>
public sealed class FollowLink
{
    /// <summary>The address the game opens; for operators' reference only.</summary>
    public string Url { get; set; } = "";

    /// <summary>Sats paid for the first follow of this link.</summary>
    public int Sats { get; set; } = 10;
}

/// <summary>"UpdateBalance" of type "Follow": pays a configured link once per player.</summary>
internal sealed class FollowFunctions(IGameStore store, Settings.ServerSettings settings)
{
    public async Task<FunctionOutcome> ClaimAsync(FunctionCall call)
    {
        const string name = FunctionNames.UpdateBalance;
        var linkId = call.OptionalString("linkId");
        if (linkId is null || !settings.Follows.Links.TryGetValue(linkId, out var link) || link.Sats <= 0)
            return FunctionResults.Refused(name, RefusalCodes.UnknownLink, "This link pays no follow reward.");
        return await store.WriteAsync(WriteScope.Player(call.PlayerId), async (s, ct) =>
        {
            if (!await s.TryInsertFollowAsync(call.PlayerId, linkId, call.NowTicks, ct))
                return FunctionResults.Refused(name, RefusalCodes.AlreadyFollowed, "You were rewarded for following this link already.");
            var after = await s.TryChangeBalanceAsync(call.PlayerId, Currency.Points, link.Sats, LedgerReasons.Reward(RewardTypes.Follow), linkId,
                call.NowTicks, ct);
            return FunctionResults.Ok(name, Currency.Format(Currency.Points, after ?? 0));
        }, call.Cancellation);
    }
}
