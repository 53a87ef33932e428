namespace Tillora.Server.Settings;

/// <summary>
/// Every setting of the back end, bound from the configuration root (appsettings.json, <c>TILLORA_*</c>
/// environment variables with <c>__</c> as the section separator, the command line, or the overrides
/// of the embedded server). The defaults here are the production values.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Where the database lives.</summary>
    public StorageSettings Storage { get; set; } = new();
    /// <summary>Session tickets.</summary>
    public SessionSettings Sessions { get; set; } = new();
    /// <summary>Credits that "UpdateBalance" may grant, by reward type.</summary>
    public Dictionary<string, RewardRule> Rewards { get; set; } = RewardRule.Defaults();
    /// <summary>Entry fees and prizes.</summary>
    public TournamentSettings Tournaments { get; set; } = new();
    /// <summary>Referral rewards.</summary>
    public ReferralSettings Referrals { get; set; } = new();
    /// <summary>Score limits.</summary>
    public ScoreSettings Scores { get; set; } = new();
    /// <summary>Request rate limits.</summary>
    public RateLimitSettings RateLimits { get; set; } = new();
    /// <summary>Switches meant only for development.</summary>
    public DevelopmentSettings Development { get; set; } = new();
    /// <summary>Where the rank index lives.</summary>
    public Leaderboards.RankSettings Ranks { get; set; } = new();
}

/// <summary>Database location.</summary>
public sealed class StorageSettings
{
    /// <summary>"sqlite" (one file in <see cref="DataDir"/>) or "postgres" (<see cref="ConnectionString"/>).</summary>
    public string Provider { get; set; } = "sqlite";
    /// <summary>PostgreSQL connection string; it may hold a password, so it is never logged.</summary>
    public string ConnectionString { get; set; } = "";
    /// <summary>Folder of the database file; empty means the user's data folder under "tillora/server".</summary>
    public string DataDir { get; set; } = "";
    /// <summary>File name of the SQLite database inside <see cref="DataDir"/>.</summary>
    public string DatabaseFile { get; set; } = "tillora.db";
    /// <summary>How long a writer waits for the database lock, in milliseconds.</summary>
    public int BusyTimeoutMs { get; set; } = 5000;
}

/// <summary>Session ticket settings.</summary>
public sealed class SessionSettings
{
    /// <summary>How long a ticket is accepted after login, in minutes.</summary>
    public int LifetimeMinutes { get; set; } = 24 * 60;
}

/// <summary>What "UpdateBalance" may credit for one reward type.</summary>
public sealed class RewardRule
{
    /// <summary>The balance symbol the reward is paid in ("BTC" for sats, "VRL" for tokens).</summary>
    public string Symbol { get; set; } = "BTC";
    /// <summary>Smallest amount accepted.</summary>
    public int MinAmount { get; set; } = 1;
    /// <summary>Largest amount accepted.</summary>
    public int MaxAmount { get; set; } = 1;
    /// <summary>How many credits of this type a player may get inside one window.</summary>
    public int PerWindow { get; set; } = 1;
    /// <summary>Length of the sliding window, in seconds.</summary>
    public int WindowSeconds { get; set; } = 60;

    internal static Dictionary<string, RewardRule> Defaults() => new(StringComparer.Ordinal)
    {
        // Up to the wheel's largest prize, a few spins an hour.
        ["Spinner"] = new() { Symbol = "BTC", MinAmount = 1, MaxAmount = 100, PerWindow = 5, WindowSeconds = 3600 },
        // One token per interstitial, at most one a minute.
        ["On interstitial"] = new() { Symbol = "VRL", MinAmount = 1, MaxAmount = 1, PerWindow = 1, WindowSeconds = 60 },
        // Exactly 10 sats per followed link, a few a day.
        ["Follow"] = new() { Symbol = "BTC", MinAmount = 10, MaxAmount = 10, PerWindow = 3, WindowSeconds = 86400 },
    };
}

/// <summary>Tournament fees and prize.</summary>
public sealed class TournamentSettings
{
    /// <summary>Entry fee in whole tokens, by statistic name.</summary>
    public Dictionary<string, int> Fees { get; set; } = new(StringComparer.Ordinal)
    {
        ["Daily"] = 10,
        ["PlayerScore"] = 10,
        ["Monthly"] = 500,
    };
    /// <summary>Sats paid to the top enrolled player of a finished period.</summary>
    public int PrizeSats { get; set; } = 17000;
}

/// <summary>Referral rewards.</summary>
public sealed class ReferralSettings
{
    /// <summary>Sats credited to the player who redeems a code.</summary>
    public int RedeemerSats { get; set; } = 50;
    /// <summary>Sats credited to the player whose code was redeemed.</summary>
    public int ReferrerSats { get; set; } = 50;
}

/// <summary>Score limits.</summary>
public sealed class ScoreSettings
{
    /// <summary>Highest score accepted; anything above is refused as implausible.</summary>
    public int MaxScore { get; set; } = 10_000_000;
    /// <summary>Score submissions a player may make per minute.</summary>
    public int SubmissionsPerMinute { get; set; } = 12;
}

/// <summary>Request rate limits (fixed windows).</summary>
public sealed class RateLimitSettings
{
    /// <summary>Requests one player may make to the ticket-protected endpoints per window.</summary>
    public int PlayerPermits { get; set; } = 120;
    /// <summary>Window of <see cref="PlayerPermits"/>, in seconds.</summary>
    public int PlayerWindowSeconds { get; set; } = 60;
    /// <summary>Logins one network address may make per window.</summary>
    public int LoginPermits { get; set; } = 20;
    /// <summary>Window of <see cref="LoginPermits"/>, in seconds.</summary>
    public int LoginWindowSeconds { get; set; } = 60;
}

/// <summary>Development switches; never on in production.</summary>
public sealed class DevelopmentSettings
{
    /// <summary>Let players call "addPoint", "subtractPoint" and "addVarel" (they mint or burn balances freely).</summary>
    public bool AllowMintFunctions { get; set; }
}
