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
}
