namespace Tillora.Server.Payouts;

/// <summary>What a payout service says about one payout.</summary>
internal enum PayoutState
{
    /// <summary>Paid: the money has left.</summary>
    Paid,
    /// <summary>Refused for sure: nothing left, the amount can go back to the balance.</summary>
    Failed,
    /// <summary>Accepted, not final yet.</summary>
    Pending,
    /// <summary>No answer could be had (time-out, connection lost, a server error): it may or may not have been paid.</summary>
    Unknown,
    /// <summary>The status lookup does not know the key: the payout never reached the service.</summary>
    NotFound,
}

/// <summary>A payout service's verdict, with its message for the operators (never a secret).</summary>
internal readonly record struct PayoutResult(PayoutState State, string? Message = null);

/// <summary>An account at the Lightning service, as its user endpoint reports it.</summary>
internal sealed record LightningUser(string Id, string Email, string Gamertag);

/// <summary>The Lightning payment service: OAuth code exchange, the account, payouts by idempotency key.</summary>
internal interface ILightningService
{
    /// <summary>Whether an address for the service is known (a setting, or the back end's simulator).</summary>
    bool IsConfigured { get; }

    /// <summary>The service's base address, ending in "/"; null when not configured.</summary>
    string? BaseUrl { get; }

    /// <summary>Exchanges a code and its PKCE verifier for an access token; null when the service refuses.</summary>
    Task<string?> ExchangeCodeAsync(string code, string verifier, string redirectUri, CancellationToken ct);

    /// <summary>The account behind an access token; null when the service refuses the token.</summary>
    Task<LightningUser?> GetUserAsync(string accessToken, CancellationToken ct);

    /// <summary>Pays whole sats to an account. Sending the same key again never pays twice.</summary>
    Task<PayoutResult> PayAsync(string idempotencyKey, string userId, long sats, CancellationToken ct);

    /// <summary>Looks up a payout by its key.</summary>
    Task<PayoutResult> GetPaymentAsync(string idempotencyKey, CancellationToken ct);
}

/// <summary>A wallet account that approved a connect id.</summary>
internal sealed record WalletAccount(string Id, string Email);

/// <summary>The token's wallet web service: connect ids, transfers to accounts and addresses by idempotency key.</summary>
internal interface IWalletService
{
    bool IsConfigured { get; }

    /// <summary>Announces a connect id the back end made, with the address the connect page returns to.</summary>
    Task<bool> RegisterConnectAsync(string connectId, string redirectUrl, CancellationToken ct);

    /// <summary>The connect page of a connect id; it carries no key.</summary>
    string ConnectPageUrl(string connectId);

    /// <summary>The account that approved a connect id; null while it is not approved (or was cancelled).</summary>
    Task<WalletAccount?> GetConnectAsync(string connectId, CancellationToken ct);

    /// <summary>Transfers an amount ("VRL" tokens or "BTC" sats) to a connected account.</summary>
    Task<PayoutResult> TransferAsync(string idempotencyKey, string account, string symbol, decimal amount, CancellationToken ct);

    /// <summary>Sends tokens to an address on a blockchain market.</summary>
    Task<PayoutResult> SendToAddressAsync(string idempotencyKey, string address, string market, decimal amount, CancellationToken ct);

    /// <summary>Looks up a transfer by its key.</summary>
    Task<PayoutResult> GetTransferAsync(string idempotencyKey, CancellationToken ct);
}
