using System.Text.Json.Serialization;

namespace Tillora.Contracts.Payouts;

/// <summary>Texts of the cash-out functions that the game compares against.</summary>
public static class PayoutTexts
{
    /// <summary>The <c>data</c> of a "withdraw" refused because no Lightning account is linked: the game starts the login on it.</summary>
    public const string LoginRequired = "please log in with your Lightning account";
}

/// <summary>Argument of "withdraw".</summary>
public sealed record WithdrawArgument
{
    /// <summary>Whole sats; positive, covered by the balance and within what is left of today's cap.</summary>
    [JsonPropertyName("amount")] public int Amount { get; init; }
}

/// <summary>Argument of "getUserData": the redirect's code and the login's PKCE verifier.</summary>
public sealed record GetUserDataArgument
{
    /// <summary>The game's client id at the Lightning service (must match the server's setting).</summary>
    [JsonPropertyName("client_id")] public string ClientId { get; init; } = "";
    /// <summary>The PKCE verifier of the login in progress (43 to 128 characters).</summary>
    [JsonPropertyName("code_verifier")] public string CodeVerifier { get; init; } = "";
    /// <summary>Always "authorization_code".</summary>
    [JsonPropertyName("grant_type")] public string GrantType { get; init; } = "authorization_code";
    /// <summary>The redirect address the authorize request used, unencoded.</summary>
    [JsonPropertyName("redirect_uri")] public string RedirectUri { get; init; } = "";
    /// <summary>The authorization code from the redirect; null when the redirect carried none.</summary>
    [JsonPropertyName("code")] public string? Code { get; init; }
}

/// <summary>Argument of "UserWithdraw".</summary>
public sealed record UserWithdrawArgument
{
    /// <summary>The connect id of a completed wallet connect (the <c>token</c> of <see cref="ConnectionSuccessfulResponse"/>).</summary>
    [JsonPropertyName("token")] public string Token { get; init; } = "";
    /// <summary>The typed amount as text: invariant culture ("1.5"), positive, at most 6 decimals for "VRL" and none for "BTC".</summary>
    [JsonPropertyName("amount")] public string Amount { get; init; } = "";
    /// <summary>"VRL" (tokens) or "BTC" (sats).</summary>
    [JsonPropertyName("symbol")] public string Symbol { get; init; } = "";
}

/// <summary>Argument of "withdrawVarel".</summary>
public sealed record WithdrawVarelArgument
{
    /// <summary>The address on <see cref="Market"/> (ethereum: "0x" and 40 hexadecimal digits).</summary>
    [JsonPropertyName("address")] public string Address { get; init; } = "";
    /// <summary>Tokens; positive, at most 6 decimals, covered by the balance.</summary>
    [JsonPropertyName("amountInVarel")] public float AmountInVarel { get; init; }
    /// <summary>Always "VAREL".</summary>
    [JsonPropertyName("symbol")] public string Symbol { get; init; } = "VAREL";
    /// <summary>Always "ethereum".</summary>
    [JsonPropertyName("market")] public string Market { get; init; } = "ethereum";
    /// <summary>The device's time in Unix seconds; informational only.</summary>
    [JsonPropertyName("timestamp")] public long Timestamp { get; init; }
}

/// <summary>Answer of <c>GET /api/v1/cashout/config</c>: what the game needs to start the Lightning login and show the cap.</summary>
public sealed record CashOutConfigResponse
{
    /// <summary>The Lightning service's base address, ending in "/" ("v0/oauth2/authorize" is appended to it).</summary>
    [JsonPropertyName("lightningBaseUrl")] public string LightningBaseUrl { get; init; } = "";
    /// <summary>The game's client id at the Lightning service.</summary>
    [JsonPropertyName("clientId")] public string ClientId { get; init; } = "";
    /// <summary>The registered redirect address; a loopback address without a port accepts any port.</summary>
    [JsonPropertyName("redirectUri")] public string RedirectUri { get; init; } = "";
    /// <summary>The daily cap of sats leaving by every route together (Lightning and wallet).</summary>
    [JsonPropertyName("dailyCapSats")] public int DailyCapSats { get; init; }
    /// <summary>Sats of today's cap (UTC) this player has used, withdrawn or pending, over both routes (or the linked account has, if more).</summary>
    [JsonPropertyName("satsWithdrawnToday")] public long SatsWithdrawnToday { get; init; }
    /// <summary>Sats this player may still withdraw today over both routes together.</summary>
    [JsonPropertyName("satsLeftToday")] public long SatsLeftToday { get; init; }
    /// <summary>Whether the player has a linked Lightning account.</summary>
    [JsonPropertyName("lightningLinked")] public bool LightningLinked { get; init; }

    /// <summary>The gamer tag of the linked Lightning account; empty when none is linked.</summary>
    [JsonPropertyName("lightningGamertag")] public string LightningGamertag { get; init; } = "";

    /// <summary>The connect id of the player's last completed wallet connect, which the server keeps; empty when none.</summary>
    [JsonPropertyName("walletConnectId")] public string WalletConnectId { get; init; } = "";
}

/// <summary>Body of <c>POST /api/v1/wallet/connect</c> (optional).</summary>
public sealed record WalletConnectRequest
{
    /// <summary>Where the wallet's connect page sends the browser back; the server's setting when absent.</summary>
    [JsonPropertyName("redirectUrl")] public string? RedirectUrl { get; init; }
}

/// <summary>Answer of <c>POST /api/v1/wallet/connect</c>: a one-time connect id and the page to open.</summary>
public sealed record WalletConnectResponse
{
    /// <summary>The one-time connect id; the redirect back carries it, and only a redirect with it is accepted.</summary>
    [JsonPropertyName("connectId")] public string ConnectId { get; init; } = "";
    /// <summary>The wallet's connect page for this id, to open in the browser. It carries no key.</summary>
    [JsonPropertyName("connectUrl")] public string ConnectUrl { get; init; } = "";
    /// <summary>When the connect id stops being accepted.</summary>
    [JsonPropertyName("expiresAt")] public DateTimeOffset ExpiresAt { get; init; }
}

/// <summary>Body of <c>POST /api/v1/wallet/connect/complete</c>, sent after the redirect back.</summary>
public sealed record WalletConnectCompleteRequest
{
    /// <summary>The connect id the redirect carried (it must be the one this player created).</summary>
    [JsonPropertyName("connectId")] public string ConnectId { get; init; } = "";
}

/// <summary>The wallet connect answer: the envelope the connect entry points of the game read.</summary>
public sealed record BaseResponse
{
    /// <summary>Whether the wallet is connected.</summary>
    [JsonPropertyName("success")] public bool Success { get; init; }
    /// <summary>A sentence for the player.</summary>
    [JsonPropertyName("message")] public string Message { get; init; } = "";
    /// <summary>The connected account; null when not connected.</summary>
    [JsonPropertyName("data")] public ConnectionSuccessfulResponse? Data { get; init; }
}

/// <summary>A connected wallet account.</summary>
public sealed record ConnectionSuccessfulResponse
{
    /// <summary>E-mail of the wallet account, for display.</summary>
    [JsonPropertyName("email")] public string Email { get; init; } = "";
    /// <summary>The handle "UserWithdraw" takes as <c>token</c>: the connect id. The wallet's own credentials stay on the server.</summary>
    [JsonPropertyName("token")] public string Token { get; init; } = "";
}

/// <summary>Error codes of the cash-out endpoints (beside the common ones).</summary>
public static class PayoutErrorCodes
{
    /// <summary>503: the wallet or Lightning service is not configured or did not answer; nothing was changed.</summary>
    public const string PaymentServiceUnavailable = "PaymentServiceUnavailable";
}
