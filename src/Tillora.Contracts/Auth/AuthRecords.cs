using System.Text.Json.Serialization;

namespace Tillora.Contracts.Auth;

/// <summary>What a login answer should carry besides the session ticket.</summary>
public sealed record LoginInfoRequest
{
    /// <summary>Ask for the player's virtual currencies ("PT" and "SR").</summary>
    [JsonPropertyName("virtualCurrency")] public bool VirtualCurrency { get; init; }

    /// <summary>Ask for the player's inventory items.</summary>
    [JsonPropertyName("inventory")] public bool Inventory { get; init; }
}

/// <summary>Body of <c>POST /api/v1/auth/login</c>.</summary>
public sealed record LoginRequest
{
    /// <summary>The caller's own id for the account (6 to 128 characters, no white space or control characters).</summary>
    [JsonPropertyName("customId")] public string? CustomId { get; init; }

    /// <summary>Create the account when no account has this custom id.</summary>
    [JsonPropertyName("createAccount")] public bool CreateAccount { get; init; }

    /// <summary>Extra information the answer should carry.</summary>
    [JsonPropertyName("info")] public LoginInfoRequest? Info { get; init; }
}

/// <summary>Extra information of a login answer, present only when asked for.</summary>
public sealed record LoginInfo
{
    /// <summary>Virtual currency balances by code ("PT" sats points, "SR" sats withdrawn today).</summary>
    [JsonPropertyName("virtualCurrency")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, long>? VirtualCurrency { get; init; }

    /// <summary>The player's inventory items.</summary>
    [JsonPropertyName("inventory")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<ItemInstance>? Inventory { get; init; }
}

/// <summary>Answer of a successful login.</summary>
public sealed record LoginResponse
{
    /// <summary>The session ticket; shown only in this answer and sent as <c>Authorization: Bearer</c> afterwards.</summary>
    [JsonPropertyName("sessionTicket")] public string SessionTicket { get; init; } = "";

    /// <summary>The public player id, which is also the player's referral code.</summary>
    [JsonPropertyName("playerId")] public string PlayerId { get; init; } = "";

    /// <summary>True when this login created the account.</summary>
    [JsonPropertyName("newlyCreated")] public bool NewlyCreated { get; init; }

    /// <summary>When the ticket stops being accepted (UTC).</summary>
    [JsonPropertyName("expiresAt")] public DateTimeOffset ExpiresAt { get; init; }

    /// <summary>The information asked for in <see cref="LoginRequest.Info"/>.</summary>
    [JsonPropertyName("info")] public LoginInfo Info { get; init; } = new();
}

/// <summary>Answer of <c>GET /api/v1/account</c>.</summary>
public sealed record AccountInfo
{
    /// <summary>The public player id (the referral code).</summary>
    [JsonPropertyName("playerId")] public string PlayerId { get; init; } = "";

    /// <summary>The display name; absent until one is set.</summary>
    [JsonPropertyName("displayName")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? DisplayName { get; init; }

    /// <summary>When the account was created (UTC).</summary>
    [JsonPropertyName("created")] public DateTimeOffset Created { get; init; }
}

/// <summary>Body of <c>POST /api/v1/account/display-name</c> and its answer.</summary>
public sealed record DisplayNameRecord
{
    /// <summary>The display name; the answer carries it as stored (trimmed and normalised).</summary>
    [JsonPropertyName("displayName")] public string? DisplayName { get; init; }
}

/// <summary>One item held in a player's inventory.</summary>
public sealed record ItemInstance
{
    /// <summary>The catalogue id of the item, for example "referralBadge".</summary>
    [JsonPropertyName("itemId")] public string ItemId { get; init; } = "";

    /// <summary>The id of this one instance.</summary>
    [JsonPropertyName("itemInstanceId")] public string ItemInstanceId { get; init; } = "";

    /// <summary>When the item was granted (UTC).</summary>
    [JsonPropertyName("grantedAt")] public DateTimeOffset GrantedAt { get; init; }
}

/// <summary>Answer of <c>GET /api/v1/inventory</c>.</summary>
public sealed record InventoryResponse
{
    /// <summary>The items the player holds.</summary>
    [JsonPropertyName("inventory")] public List<ItemInstance> Inventory { get; init; } = [];

    /// <summary>Virtual currency balances by code ("PT", "SR").</summary>
    [JsonPropertyName("virtualCurrency")] public Dictionary<string, long> VirtualCurrency { get; init; } = [];

    /// <summary>Referral rewards the player is due but that are held until the new account has been active long enough.</summary>
    [JsonPropertyName("pendingReferrals")] public List<PendingReferral> PendingReferrals { get; init; } = [];

    /// <summary>How many players redeemed this player's referral code, paid or still held.</summary>
    [JsonPropertyName("invitedPlayers")] public int InvitedPlayers { get; init; }
}

/// <summary>A redeemed referral whose sats are held.</summary>
public sealed record PendingReferral
{
    /// <summary>"redeemer" (the player redeemed a code) or "referrer" (the player's own code was redeemed).</summary>
    [JsonPropertyName("role")] public string Role { get; init; } = "";

    /// <summary>The other player's public id.</summary>
    [JsonPropertyName("playerId")] public string PlayerId { get; init; } = "";

    /// <summary>Sats this player receives once it is paid (0 when the owner's daily bonuses were used up).</summary>
    [JsonPropertyName("sats")] public long Sats { get; init; }

    /// <summary>When the code was redeemed (UTC).</summary>
    [JsonPropertyName("redeemedAt")] public DateTimeOffset RedeemedAt { get; init; }
}

/// <summary>Answer of <c>GET /api/v1/time</c>: the trusted clock.</summary>
public sealed record WorldTimeApiResponse
{
    /// <summary>Now, in ISO 8601 with fractional seconds and UTC offset.</summary>
    [JsonPropertyName("datetime")] public string Datetime { get; init; } = "";
}
