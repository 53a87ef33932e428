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

/// <summary>One entry of a board as the rank index loads it.</summary>
internal readonly record struct BoardEntry(long PlayerId, long Value, long ReachedAt);
