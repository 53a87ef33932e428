using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Leaderboards;

/// <summary>Creates the rank index the settings ask for: in process (one server), or Redis sorted sets (several).</summary>
internal static class RankIndexes
{
    public static IRankIndex Create(ServerSettings settings, IServiceProvider services)
    {
        var store = services.GetRequiredService<IGameStore>();
        if (string.IsNullOrWhiteSpace(settings.Ranks.Redis))
            return new InProcessRankIndex(store, services.GetRequiredService<TimeProvider>(), services.GetRequiredService<ILogger<InProcessRankIndex>>());
        return new RedisRankIndex(settings.Ranks.Redis, settings.Ranks, store, services.GetRequiredService<TimeProvider>(),
            services.GetRequiredService<ILogger<RedisRankIndex>>(), services.GetRequiredService<Hosting.ServerMetrics>().RankIndexRebuilt);
    }
}
