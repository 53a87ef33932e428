using Tillora.Server.Settings;
using Tillora.Server.Storage.Postgres;
using Tillora.Server.Storage.Sqlite;

namespace Tillora.Server.Storage;

/// <summary>Creates the store the settings ask for: SQLite (the default) or PostgreSQL.</summary>
internal static class GameStores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static IGameStore Create(ServerSettings settings, TimeProvider clock, ILoggerFactory loggers)
    {
        var storage = settings.Storage;
        if (string.Equals(storage.Provider, Postgres, StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrWhiteSpace(storage.ConnectionString))
                throw new InvalidOperationException("Storage:Provider is postgres but Storage:ConnectionString is empty.");
            return new PostgresGameStore(storage.ConnectionString, loggers.CreateLogger<PostgresGameStore>());
        }
        if (!string.Equals(storage.Provider, Sqlite, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"Unknown Storage:Provider '{storage.Provider}'; use sqlite or postgres.");
        return new SqliteGameStore(storage.DatabasePath(), storage.BusyTimeoutMs, clock, loggers.CreateLogger<SqliteGameStore>());
    }
}
