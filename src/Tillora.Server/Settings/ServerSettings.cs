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
    /// <summary>The links whose follow pays a reward, once per player and link.</summary>
    public Functions.FollowSettings Follows { get; set; } = new();
    /// <summary>Advert callbacks and the local ad network.</summary>
    public Ads.AdSettings Ads { get; set; } = new();
    /// <summary>The lucky wheel, drawn by the server.</summary>
    public Wheel.WheelSettings Wheel { get; set; } = new();
    /// <summary>Switches meant only for development.</summary>
    public DevelopmentSettings Development { get; set; } = new();
    /// <summary>Cash-out rules, the outside payment services and their simulators.</summary>
    public global::Tillora.Server.Payouts.PayoutSettings Payouts { get; set; } = new();
    public global::Tillora.Server.Payouts.LightningSettings Lightning { get; set; } = new();
    public global::Tillora.Server.Payouts.WalletSettings Wallet { get; set; } = new();
    public global::Tillora.Server.Simulators.SimulatorSettings Simulators { get; set; } = new();
    /// <summary>Player events recorded with function calls.</summary>
    public EventSettings Events { get; set; } = new();
    /// <summary>The metrics scrape endpoint.</summary>
    public MetricsSettings Metrics { get; set; } = new();
    /// <summary>How the server sits behind a proxy.</summary>
    public HostingSettings Hosting { get; set; } = new();
    /// <summary>Where the rank index lives.</summary>
    public Leaderboards.RankSettings Ranks { get; set; } = new();
    /// <summary>The farm journal's replay, box draws and transfer codes.</summary>
    public FarmSettings Farm { get; set; } = new();
}

/// <summary>The farm journal's replay, the box draws and the transfer codes.</summary>
public sealed class FarmSettings
{
    /// <summary>
    /// The secret key of the box draws, base64 of at least 32 bytes. Required for a server on
    /// PostgreSQL outside development (every server of the deployment needs the same key); when empty
    /// elsewhere, a random key is made once and kept in the file <see cref="DrawKeyFile"/> of the data folder.
    /// </summary>
    public string DrawKey { get; set; } = "";
    /// <summary>File name, inside the data folder, of the generated draw key.</summary>
    public string DrawKeyFile { get; set; } = "farm-draw.key";
    /// <summary>How many upcoming box draws every sync answer carries, so boxes open offline.</summary>
    public int DrawsAhead { get; set; } = 20;
    /// <summary>How far an entry's time or a batch's send time may be ahead of the server's clock, in seconds (device clocks drift).</summary>
    public double FutureToleranceSeconds { get; set; } = 10;
    /// <summary>
    /// How much more time a batch may span than passed on the server since the previous accepted batch, in
    /// seconds: room for the previous batch's delay on the network (its arrival, not its sending, is what
    /// the server saw). A faster game clock or a device clock moved forward gains at most this much.
    /// </summary>
    public double SpanToleranceSeconds { get; set; } = 30;
    /// <summary>The most entries one sync may carry; a longer journal is sent in parts.</summary>
    public int MaxEntriesPerBatch { get; set; } = 2000;
    /// <summary>How long a transfer code can be used, in hours.</summary>
    public double TransferCodeHours { get; set; } = 24;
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
    /// <summary>How often the server checks that its database is still there and writable, in seconds.</summary>
    public double WatchSeconds { get; set; } = 2;
    /// <summary>
    /// How often the books are audited and SQLite's full integrity check runs, in hours, in the
    /// background; 0 audits once, after the start, only.
    /// </summary>
    public double FullCheckHours { get; set; } = 24;
    /// <summary>Seconds after the start at which the first audit of the books runs.</summary>
    public double FirstCheckSeconds { get; set; } = 10;
    /// <summary>
    /// PostgreSQL: the most connections one server process opens. Keep servers x this below the
    /// database's <c>max_connections</c> (100 by default, a few reserved): 20 fits four servers.
    /// </summary>
    public int MaxPoolSize { get; set; } = 20;
    /// <summary>PostgreSQL: connections kept open while idle.</summary>
    public int MinPoolSize { get; set; }
    /// <summary>PostgreSQL: seconds a request waits for a free pooled connection before it fails.</summary>
    public int PoolWaitSeconds { get; set; } = 15;
    /// <summary>How often a call is tried when the database refuses the connection (too many clients, starting up).</summary>
    public int ConnectAttempts { get; set; } = 6;
    /// <summary>The first wait before trying again, in milliseconds; it doubles with every attempt.</summary>
    public int ConnectBackoffMs { get; set; } = 50;
    /// <summary>The longest wait between two attempts, in milliseconds.</summary>
    public int MaxConnectBackoffMs { get; set; } = 2000;

    /// <summary>The full path of the SQLite file: <see cref="DatabaseFile"/> inside <see cref="DataDir"/> or the default folder.</summary>
    public string DatabasePath()
    {
        var dir = string.IsNullOrWhiteSpace(DataDir)
            ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "tillora", "server")
            : DataDir;
        return System.IO.Path.GetFullPath(System.IO.Path.Combine(dir, DatabaseFile));
    }
}

/// <summary>Session ticket settings.</summary>
public sealed class SessionSettings
{
    /// <summary>How long a ticket is accepted after login, in minutes.</summary>
    public int LifetimeMinutes { get; set; } = 24 * 60;
    /// <summary>
    /// How long a server trusts a session it has read, in milliseconds, before reading it again. A
    /// logout on the same server ends the ticket at once; a revocation or ban by the admin command or
    /// another server takes effect within this time. Unset: 1000 on PostgreSQL, 0 (every call reads
    /// its session) on SQLite.
    /// </summary>
    public int? CacheMilliseconds { get; set; }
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
        // One token per interstitial, at most one a minute.
        ["On interstitial"] = new() { Symbol = "VRL", MinAmount = 1, MaxAmount = 1, PerWindow = 1, WindowSeconds = 60 },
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
    /// <summary>How many redemptions of one code earn its owner a bonus per UTC day; later ones that day pay only the one who redeemed.</summary>
    public int BonusesPerDay { get; set; } = 5;
    /// <summary>
    /// On how many distinct UTC days the new account's replayed farm must have harvested at least
    /// <see cref="PlayCoinsPerDay"/> before a redemption pays both players.
    /// </summary>
    public int ActiveDaysToPay { get; set; } = 2;
    /// <summary>
    /// Coins the new account's replayed farm must harvest on a day for the day to count towards
    /// <see cref="ActiveDaysToPay"/>: what an honest first hour of play harvests. Measured by replaying, on
    /// the server, the farm tests' scripted honest player through the farm model on the embedded content:
    /// from a new farm, acting at most once a second (the tutorial, then harvesting what is ripe, opening
    /// the cheapest affordable field, buying levels, offers and boxes), synced every 30 s for one hour of
    /// server time: 371,550 coins harvested (the server test that plays this hour checks the figure).
    /// </summary>
    public double PlayCoinsPerDay { get; set; } = 371_550;
}

/// <summary>Score limits.</summary>
public sealed class ScoreSettings
{
    /// <summary>
    /// Highest coin counter accepted (a JSON integer stays exact up to 2^53 - 1); anything above is
    /// refused as out of range.
    /// </summary>
    public long MaxScore { get; set; } = 9_007_199_254_740_991;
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
    /// <summary>Requests without a valid ticket one network address may make per window (requests with one count per player).</summary>
    public int AddressPermits { get; set; } = 1200;
    /// <summary>Window of <see cref="AddressPermits"/>, in seconds.</summary>
    public int AddressWindowSeconds { get; set; } = 60;
    /// <summary>Failed ticket checks (unknown, expired, malformed tickets) one network address may cause per window; beyond, such requests answer 429.</summary>
    public int FailedTicketPermits { get; set; } = 60;
    /// <summary>Window of <see cref="FailedTicketPermits"/>, in seconds.</summary>
    public int FailedTicketWindowSeconds { get; set; } = 60;
    /// <summary>Requests the whole server works on at once; more wait in a queue.</summary>
    public int MaxConcurrentRequests { get; set; } = 256;
    /// <summary>Requests that may wait for a free slot; beyond that they are refused with 429.</summary>
    public int ConcurrencyQueue { get; set; } = 1024;
}

/// <summary>Development switches; never on in production.</summary>
public sealed class DevelopmentSettings
{
    /// <summary>Let players call "addPoint", "subtractPoint" and "addVarel" (they mint or burn balances freely).</summary>
    public bool AllowMintFunctions { get; set; }
}

/// <summary>Player events recorded with function calls.</summary>
public sealed class EventSettings
{
    /// <summary>Days an event is kept; older ones are pruned every hour. 0 keeps them for ever.</summary>
    public int RetentionDays { get; set; } = 30;
}

/// <summary>The Prometheus scrape endpoint of the server's metrics.</summary>
public sealed class MetricsSettings
{
    /// <summary>Serve metrics at <see cref="Path"/>; off by default.</summary>
    public bool Enabled { get; set; }
    /// <summary>The scrape path.</summary>
    public string Path { get; set; } = "/metrics";
    /// <summary>How often the figures read from the database (ledger writes, board sizes) are refreshed, in seconds.</summary>
    public double RefreshSeconds { get; set; } = 5;
}

/// <summary>A hosted server behind a reverse proxy.</summary>
public sealed class HostingSettings
{
    /// <summary>An operator's settings file (JSON) read above appsettings.json; see <c>ServerApp.AddSources</c>.</summary>
    public string SettingsFile { get; set; } = "";
    /// <summary>
    /// Addresses of the proxies (nginx) whose X-Forwarded-For and X-Forwarded-Proto headers are believed,
    /// so limits per network address count the player's address, not the proxy's. Empty: the headers are
    /// ignored, as a client could write anything in them.
    /// </summary>
    public List<string> ForwardedProxies { get; set; } = [];
}
