using System.Globalization;
using System.Text.Json.Serialization;

namespace Tillora.Contracts.Ads;

/// <summary>
/// The ad network's server-to-server confirmation of a completed advert view, posted to
/// <c>POST /api/v1/ads/callback</c>. <see cref="Signature"/> is the network's ECDSA P-256 / SHA-256
/// signature of <see cref="SignedText"/>, as the 64 bytes r || s, base64url without padding.
/// </summary>
public sealed record AdViewCallback
{
    /// <summary>Which of the network's keys signed the callback.</summary>
    [JsonPropertyName("keyId")] public string KeyId { get; init; } = "";

    /// <summary>Unique per confirmed view; the back end credits each at most once.</summary>
    [JsonPropertyName("transactionId")] public string TransactionId { get; init; } = "";

    /// <summary>The public id of the player who watched.</summary>
    [JsonPropertyName("playerId")] public string PlayerId { get; init; } = "";

    /// <summary>The ad unit shown.</summary>
    [JsonPropertyName("adUnit")] public string AdUnit { get; init; } = "";

    /// <summary>The reward type configured for the unit ("On interstitial", ...).</summary>
    [JsonPropertyName("rewardType")] public string RewardType { get; init; } = "";

    /// <summary>The reward's amount.</summary>
    [JsonPropertyName("rewardAmount")] public int RewardAmount { get; init; }

    /// <summary>When the network confirmed the view, in Unix seconds (UTC).</summary>
    [JsonPropertyName("timestamp")] public long Timestamp { get; init; }

    /// <summary>The signature of <see cref="SignedText"/>.</summary>
    [JsonPropertyName("signature")] public string Signature { get; init; } = "";

    /// <summary>
    /// The signed text: key id, transaction id, player id, ad unit, reward type, reward amount and
    /// timestamp (decimal), in this order, each followed by a line feed, in UTF-8.
    /// </summary>
    public string SignedText() =>
        string.Concat(KeyId, "\n", TransactionId, "\n", PlayerId, "\n", AdUnit, "\n", RewardType, "\n",
            RewardAmount.ToString(CultureInfo.InvariantCulture), "\n", Timestamp.ToString(CultureInfo.InvariantCulture), "\n");
}

/// <summary>The back end's answer to a callback it accepted.</summary>
public sealed record AdCallbackAnswer
{
    /// <summary>"credited" (a reward was paid), "recorded" (a verified view that pays nothing by itself) or "duplicate".</summary>
    [JsonPropertyName("status")] public string Status { get; init; } = "";
}

/// <summary>Body of <c>POST /adnet/v1/views</c>: the game is about to show an advert.</summary>
public sealed record StartAdViewRequest
{
    /// <summary>The public id of the player who is shown the advert.</summary>
    [JsonPropertyName("playerId")] public string? PlayerId { get; init; }

    /// <summary>The ad unit.</summary>
    [JsonPropertyName("adUnit")] public string? AdUnit { get; init; }
}

/// <summary>A view the network started.</summary>
public sealed record AdViewStarted
{
    /// <summary>Names the view when the advert has played to its end.</summary>
    [JsonPropertyName("viewId")] public string ViewId { get; init; } = "";

    /// <summary>The ad unit.</summary>
    [JsonPropertyName("adUnit")] public string AdUnit { get; init; } = "";

    /// <summary>"interstitial" or "rewarded".</summary>
    [JsonPropertyName("format")] public string Format { get; init; } = "";

    /// <summary>The advert's full length; the view can be completed once it has passed.</summary>
    [JsonPropertyName("lengthSeconds")] public int LengthSeconds { get; init; }

    /// <summary>When the view started (UTC).</summary>
    [JsonPropertyName("startedAt")] public DateTimeOffset StartedAt { get; init; }
}

/// <summary>Answer of <c>POST /adnet/v1/views/{viewId}/complete</c>.</summary>
public sealed record AdViewCompleted
{
    /// <summary>The view.</summary>
    [JsonPropertyName("viewId")] public string ViewId { get; init; } = "";

    /// <summary>Whether the back end accepted the network's confirmation.</summary>
    [JsonPropertyName("confirmed")] public bool Confirmed { get; init; }

    /// <summary>The transaction id of the confirmation.</summary>
    [JsonPropertyName("transactionId")] public string TransactionId { get; init; } = "";
}
