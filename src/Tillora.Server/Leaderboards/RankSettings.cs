namespace Tillora.Server.Leaderboards;

/// <summary>Where the rank index lives: in the process unless Redis is configured.</summary>
public sealed class RankSettings
{
    /// <summary>
    /// A StackExchange.Redis configuration ("host:port[,password=…]") for servers that share one
    /// database; empty keeps the index in the process. It may hold a password, so it is never logged.
    /// </summary>
    public string Redis { get; set; } = "";
    /// <summary>The start of every key the index writes, so several deployments can share one Redis.</summary>
    public string RedisPrefix { get; set; } = "tillora:";
    /// <summary>How long one rank call waits for Redis before it is counted in the database instead, in milliseconds.</summary>
    public int RedisTimeoutMs { get; set; } = 250;
    /// <summary>How long one attempt to connect to Redis may take, in milliseconds; attempts go on in the background.</summary>
    public int RedisConnectTimeoutMs { get; set; } = 2000;
    /// <summary>Failed calls (half or more of those in 10 s) after which Redis is left alone for <see cref="RedisBreakMs"/>.</summary>
    public int RedisBreakAfterFailures { get; set; } = 4;
    /// <summary>How long ranks go straight to the database once Redis failed, before one call tries it again, in milliseconds.</summary>
    public int RedisBreakMs { get; set; } = 5000;
}
