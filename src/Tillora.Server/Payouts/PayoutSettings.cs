namespace Tillora.Server.Payouts;

/// <summary>The cash-out rules and the payout outbox.</summary>
public sealed class PayoutSettings
{
    /// <summary>
    /// Sats that may leave per UTC day over every route together (Lightning and wallet), counted per
    /// game account and per destination (a Lightning account, a wallet account).
    /// </summary>
    public int DailyCapSats { get; set; } = 200;
    /// <summary>Whole tokens that may leave per UTC day (wallet and blockchain address together), per game account and per destination.</summary>
    public int DailyCapTokens { get; set; } = 1000;
    /// <summary>How long a call to a payout service may take before its outcome counts as unknown, in milliseconds.</summary>
    public int ProviderTimeoutMs { get; set; } = 10_000;
    /// <summary>How often pending payouts are settled through the provider's status lookup, in milliseconds.</summary>
    public int SettleIntervalMs { get; set; } = 30_000;
}

/// <summary>The Lightning payment service: OAuth login and sats payouts.</summary>
public sealed class LightningSettings
{
    /// <summary>The service's base address, ending in "/"; empty means the back end's own simulator (when simulators are on).</summary>
    public string BaseUrl { get; set; } = "";
    /// <summary>The game's OAuth client id at the service.</summary>
    public string ClientId { get; set; } = "tillora-game";
    /// <summary>The game's OAuth client secret; a secret, never sent to the game and never logged. Empty with the simulator: one is made up at start.</summary>
    public string ClientSecret { get; set; } = "";
    /// <summary>The registered redirect address. A loopback http address without a port accepts any port (the game picks one per login).</summary>
    public string RedirectUri { get; set; } = "http://127.0.0.1/lightning/callback";
    /// <summary>The key of the payout API; a secret. Empty with the simulator: one is made up at start.</summary>
    public string ApiKey { get; set; } = "";
}

/// <summary>The token's wallet web service: connect page and transfers.</summary>
public sealed class WalletSettings
{
    /// <summary>The service's base address, ending in "/"; empty means the back end's own simulator (when simulators are on).</summary>
    public string BaseUrl { get; set; } = "";
    /// <summary>The game's API key at the service; a secret that stays on the server. Empty with the simulator: one is made up at start.</summary>
    public string ApiKey { get; set; } = "";
    /// <summary>Where the connect page sends the browser back (the game's deep link).</summary>
    public string RedirectUrl { get; set; } = "app://tillora/connect";
    /// <summary>How long a connect id is accepted, in minutes.</summary>
    public int ConnectMinutes { get; set; } = 15;
}
