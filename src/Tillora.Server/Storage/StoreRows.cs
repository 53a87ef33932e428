namespace Tillora.Server.Storage;

// Rows as the store hands them out. Times are UTC ticks (100 ns since 0001-01-01), which keeps
// "who reached the score first" exact and sortable as an integer.

internal sealed class PlayerRow
{
    public long Id { get; init; }
    public string PublicId { get; init; } = "";
    public string CustomId { get; init; } = "";
    public string? DisplayName { get; init; }
    public long CreatedAt { get; init; }
    /// <summary>The UTC day (yyyy-MM-dd) the player's "sats withdrawn today" belongs to.</summary>
    public string SrDay { get; init; } = "";
    public long? TokenAccountAt { get; init; }
    /// <summary>When the player was banned, or null.</summary>
    public long? BannedAt { get; init; }
}

internal sealed class SessionRow
{
    public long PlayerId { get; init; }
    public long ExpiresAt { get; init; }
}

internal sealed class LedgerRow
{
    public long Id { get; init; }
    public string Currency { get; init; } = "";
    public long Delta { get; init; }
    public long BalanceAfter { get; init; }
    public string Reason { get; init; } = "";
    public string? Reference { get; init; }
    public long CreatedAt { get; init; }
}

internal sealed class ScoreRow
{
    public long PlayerId { get; init; }
    public string PublicId { get; init; } = "";
    public string? DisplayName { get; init; }
    public long Value { get; init; }
    public long ReachedAt { get; init; }
}

internal sealed class ItemRow
{
    public string InstanceId { get; init; } = "";
    public string ItemId { get; init; } = "";
    public long GrantedAt { get; init; }
}

internal sealed class PeriodRow
{
    public string Statistic { get; init; } = "";
    public string PeriodKey { get; init; } = "";
}

// Cash-out

internal sealed class PayoutRow
{
    public long Id { get; init; }
    public string IdempotencyKey { get; init; } = "";
    public long PlayerId { get; init; }
    /// <summary>"lightning", "wallet" or "chain".</summary>
    public string Route { get; init; } = "";
    public string Currency { get; init; } = "";
    public long Units { get; init; }
    /// <summary>The Lightning user id, the wallet account or the blockchain address paid.</summary>
    public string Destination { get; init; } = "";
    /// <summary>The UTC day (yyyy-MM-dd) the payout counts against.</summary>
    public string Day { get; init; } = "";
    /// <summary>"pending", "paid" or "failed".</summary>
    public string Status { get; init; } = "";
    public long Attempts { get; init; }
    public string? LastError { get; init; }
    public long CreatedAt { get; init; }
    public long? SettledAt { get; init; }
}

internal sealed class LightningLinkRow
{
    public string LightningUserId { get; init; } = "";
    public long PlayerId { get; init; }
    public string Gamertag { get; init; } = "";
    public long LinkedAt { get; init; }
}

internal sealed class WalletConnectRow
{
    public string ConnectId { get; init; } = "";
    public long PlayerId { get; init; }
    public string? WalletAccount { get; init; }
    public long CreatedAt { get; init; }
    public long ExpiresAt { get; init; }
    public long? ConnectedAt { get; init; }
}

// Earning rules: held prizes.

internal sealed class HeldPrizeRow
{
    public string Statistic { get; init; } = "";
    public string PeriodKey { get; init; } = "";
    public long PlayerId { get; init; }
    public string PublicId { get; init; } = "";
    public long Amount { get; init; }
    public string Reason { get; init; } = "";
    public long HeldAt { get; init; }
    /// <summary>"held", "released" or "refused".</summary>
    public string Status { get; init; } = "";
    public long? DecidedAt { get; init; }
}

internal sealed class SpinRow
{
    public string SpinId { get; init; } = "";
    public long PlayerId { get; init; }
    public int PieceIndex { get; init; }
    public string Category { get; init; } = "";
    public long Amount { get; init; }
    public long CreatedAt { get; init; }
    public long? ClaimedAt { get; init; }
}

internal sealed class ReferralStateRow
{
    public long RefereePlayerId { get; init; }
    public long ReferrerPlayerId { get; init; }
    public string RefereePublicId { get; init; } = "";
    public string ReferrerPublicId { get; init; } = "";
    /// <summary>Whether the code's owner earns a bonus for this redemption (the owner's daily cap).</summary>
    public bool OwnerBonus { get; init; }
    public long RedeemedAt { get; init; }
    public long? PaidAt { get; init; }
}

internal sealed class SessionGrant
{
    public long PlayerId { get; init; }
    public long ExpiresAt { get; init; }
    public long? BannedAt { get; init; }
}
/// <summary>One entry of a board as the rank index loads it.</summary>
internal readonly record struct BoardEntry(long PlayerId, long Value, long ReachedAt);

// The verified farm.

internal sealed class FarmRow
{
    public long PlayerId { get; init; }
    /// <summary>The replayed farm state as JSON.</summary>
    public string State { get; init; } = "";
    /// <summary>The last journal sequence number held (0 before any entry).</summary>
    public long AckSeq { get; init; }
    /// <summary>A hash of the entry at <see cref="AckSeq"/>, to tell a resend from another install's entry.</summary>
    public string? AckHash { get; init; }
    /// <summary>The device time (Unix ms) of the last entry held, or null before any entry.</summary>
    public long? ClockMs { get; init; }
    /// <summary>The device time (Unix ms) at which the last batch taken was sent, or null before any batch.</summary>
    public long? SentMs { get; init; }
    /// <summary>When the verified farm started (UTC ticks).</summary>
    public long StartedAt { get; init; }
    /// <summary>When the last batch was taken (UTC ticks).</summary>
    public long SyncedAt { get; init; }
    /// <summary>False for a farm started from a state play could not have made: it plays on but earns no score or referral.</summary>
    public bool Earns { get; init; } = true;
}

internal sealed class TransferCodeRow
{
    public long PlayerId { get; init; }
    public long CreatedAt { get; init; }
    public long ExpiresAt { get; init; }
    public long? UsedAt { get; init; }
}

/// <summary>A player's value in one period of a statistic (0 without an entry), and whether the period is settled.</summary>
internal readonly record struct PeriodScore(bool Settled, long Value);
