using Tillora.Server.Settings;
using Tillora.Server.Storage.Postgres;
using Tillora.Server.Storage.Sqlite;

namespace Tillora.Server.Storage;

/// <summary>Creates the store the settings ask for: SQLite (the default) or PostgreSQL.</summary>
internal static class GameStores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>
    /// The PostgreSQL connection string with the pool the settings give: a server opens at most
    /// <see cref="StorageSettings.MaxPoolSize"/> connections, so several servers fit the database's limit.
    /// </summary>
    public static string PooledConnectionString(StorageSettings storage) =>
        new Npgsql.NpgsqlConnectionStringBuilder(storage.ConnectionString)
        {
            MaxPoolSize = Math.Max(1, storage.MaxPoolSize),
            MinPoolSize = Math.Clamp(storage.MinPoolSize, 0, Math.Max(1, storage.MaxPoolSize)),
            Timeout = Math.Max(1, storage.PoolWaitSeconds),
        }.ConnectionString;

    /// <summary>The store; <paramref name="serving"/> when a server (not the admin command, which may run beside one) opens it.</summary>
    public static IGameStore Create(ServerSettings settings, TimeProvider clock, ILoggerFactory loggers, bool serving = false)
    {
        var storage = settings.Storage;
        if (string.Equals(storage.Provider, Postgres, StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrWhiteSpace(storage.ConnectionString))
                throw new InvalidOperationException("Storage:Provider is postgres but Storage:ConnectionString is empty.");
            return new PostgresGameStore(PooledConnectionString(storage), loggers.CreateLogger<PostgresGameStore>());
        }
        if (!string.Equals(storage.Provider, Sqlite, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"Unknown Storage:Provider '{storage.Provider}'; use sqlite or postgres.");
        return new SqliteGameStore(storage.DatabasePath(), storage.BusyTimeoutMs, clock, loggers.CreateLogger<SqliteGameStore>())
        {
            ChecksLogAtStart = serving,
        };
    }
}
