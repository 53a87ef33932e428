using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Leaderboards;

/// <summary>Creates the rank index the settings ask for: in process (one server), or Redis sorted sets (several).</summary>
internal static class RankIndexes
{
    public static IRankIndex Create(ServerSettings settings, IServiceProvider services) =>
        new InProcessRankIndex(services.GetRequiredService<IGameStore>(), services.GetRequiredService<TimeProvider>());
}
