using System.Text.Json.Serialization;

namespace Tillora.Contracts.Leaderboards;

/// <summary>One statistic value to write.</summary>
public sealed record StatisticUpdate
{
    /// <summary>"Daily", "PlayerScore" or "Monthly".</summary>
    [JsonPropertyName("statisticName")] public string? StatisticName { get; init; }
    /// <summary>
    /// For "PlayerScore": the lifetime counter of coins harvested (a whole number up to 2^53 - 1). The
    /// server turns it into each period's score; no statistic takes a score directly.
    /// </summary>
    [JsonPropertyName("value")] public long Value { get; init; }
}

/// <summary>Body of <c>POST /api/v1/statistics</c>.</summary>
public sealed record UpdateStatisticsRequest
{
    /// <summary>The values to write.</summary>
    [JsonPropertyName("statistics")] public List<StatisticUpdate>? Statistics { get; init; }
}

/// <summary>A statistic value as stored after an update.</summary>
public sealed record StatisticValue
{
    /// <summary>The statistic's name.</summary>
    [JsonPropertyName("statisticName")] public string StatisticName { get; init; } = "";
    /// <summary>The period the value belongs to (its first day, yyyy-MM-dd).</summary>
    [JsonPropertyName("periodKey")] public string PeriodKey { get; init; } = "";
    /// <summary>The player's score of the period: the counter's accepted increase within it.</summary>
    [JsonPropertyName("value")] public long Value { get; init; }
}

/// <summary>Answer of <c>POST /api/v1/statistics</c>.</summary>
public sealed record UpdateStatisticsResponse
{
    /// <summary>The stored values after the update.</summary>
    [JsonPropertyName("statistics")] public List<StatisticValue> Statistics { get; init; } = [];
}

/// <summary>One row of a leaderboard.</summary>
public sealed record LeaderboardEntry
{
    /// <summary>The player's public id.</summary>
    [JsonPropertyName("playerId")] public string PlayerId { get; init; } = "";

    /// <summary>The display name; absent when the player has none.</summary>
    [JsonPropertyName("displayName")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? DisplayName { get; init; }

    /// <summary>Zero-based position; equal scores are ordered by who reached the score first.</summary>
    [JsonPropertyName("position")] public int Position { get; init; }

    /// <summary>The statistic value (a whole number up to 2^53 - 1).</summary>
    [JsonPropertyName("value")] public long Value { get; init; }
}

/// <summary>Answer of the leaderboard reads.</summary>
public sealed record LeaderboardResponse
{
    /// <summary>The statistic's name.</summary>
    [JsonPropertyName("statisticName")] public string StatisticName { get; init; } = "";
    /// <summary>The period shown (its first day, yyyy-MM-dd).</summary>
    [JsonPropertyName("periodKey")] public string PeriodKey { get; init; } = "";
    /// <summary>When the current period ends and a new one starts (UTC).</summary>
    [JsonPropertyName("nextReset")] public DateTimeOffset? NextReset { get; init; }
    /// <summary>The rows, by position.</summary>
    [JsonPropertyName("leaderboard")] public List<LeaderboardEntry> Leaderboard { get; init; } = [];
}
