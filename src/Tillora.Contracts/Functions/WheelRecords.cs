using System.Text.Json.Serialization;

namespace Tillora.Contracts.Functions;

/// <summary>Answer of "SpinWheel": the common fields plus the spin the server drew.</summary>
public sealed record WheelSpinResult : ResponseData
{
    /// <summary>Names the spin when claiming it ("UpdateBalance" with type "Spinner" and this <c>spinId</c>).</summary>
    [JsonPropertyName("spinId")] public string SpinId { get; init; } = "";

    /// <summary>Index of the winning piece in the wheel's table (0 to 7); the wheel stops on it.</summary>
    [JsonPropertyName("pieceIndex")] public int PieceIndex { get; init; }

    /// <summary>The piece's category ("Money", "Gold", ...).</summary>
    [JsonPropertyName("rewardCategory")] public string RewardCategory { get; init; } = "";

    /// <summary>The piece's amount; sats for "Money".</summary>
    [JsonPropertyName("rewardAmount")] public int RewardAmount { get; init; }

    /// <summary>Spins left today after this one.</summary>
    [JsonPropertyName("spinsLeft")] public int SpinsLeft { get; init; }
}

/// <summary>One piece of the wheel as the player sees it.</summary>
public sealed record WheelPieceInfo
{
    /// <summary>The piece's category ("Money", "Gold", ...).</summary>
    [JsonPropertyName("rewardCategory")] public string RewardCategory { get; init; } = "";

    /// <summary>The piece's amount.</summary>
    [JsonPropertyName("rewardAmount")] public int RewardAmount { get; init; }
}

/// <summary>Answer of "GetWheel".</summary>
public sealed record WheelInfo : ResponseData
{
    /// <summary>The pieces in wheel order.</summary>
    [JsonPropertyName("pieces")] public List<WheelPieceInfo> Pieces { get; init; } = [];

    /// <summary>What one spin costs, in whole units of <see cref="SpinCostSymbol"/>.</summary>
    [JsonPropertyName("spinCost")] public int SpinCost { get; init; }

    /// <summary>"VRL" or "BTC".</summary>
    [JsonPropertyName("spinCostSymbol")] public string SpinCostSymbol { get; init; } = "";

    /// <summary>Spins a player may make per UTC day.</summary>
    [JsonPropertyName("spinsPerDay")] public int SpinsPerDay { get; init; }

    /// <summary>Spins left today.</summary>
    [JsonPropertyName("spinsLeft")] public int SpinsLeft { get; init; }

    /// <summary>True when spins are drawn by the pieces' chance thresholds, false when every piece is as likely.</summary>
    [JsonPropertyName("controlResultReward")] public bool ControlResultReward { get; init; } = true;
}
