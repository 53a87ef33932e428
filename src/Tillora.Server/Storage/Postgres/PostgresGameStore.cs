using System.Data;
using Dapper;
using Npgsql;

namespace Tillora.Server.Storage.Postgres;

/// <summary>
/// The PostgreSQL store, for deployments that outgrow one machine. A writing transaction first takes
/// the transaction-scoped advisory locks of its scopes (players, a name, the periods or the shared
/// work) in the one lock order, so no two requests read and spend the same player's balance at once,
/// across every server that shares the database, while different players' writes run side by side.
/// Reads run in a repeatable-read snapshot.
/// </summary>
internal sealed class PostgresGameStore(string connectionString, ILogger<PostgresGameStore> logger) : IGameStore, IDisposable
{
    // Arbitrary constants that name the back end's locks among the database's advisory locks.
    private const long WriteLockKey = 0x54696C6C6F7261;
    private const int ScopeSpace = 0x54696C00;
    private const int MaxWriteAttempts = 5;

    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var connection = await _source.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(@WriteLockKey)", new { WriteLockKey }, transaction);
        await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INT NOT NULL)", transaction: transaction);
        var version = await connection.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version", transaction: transaction) ?? 0;
        if (version > PostgresSchema.CurrentVersion)
            throw new InvalidOperationException(
                $"The database has schema version {version}, newer than this server knows ({PostgresSchema.CurrentVersion}).");
        for (var v = version; v < PostgresSchema.CurrentVersion; v++)
        {
            await connection.ExecuteAsync(PostgresSchema.Migrations[v], transaction: transaction);
            await connection.ExecuteAsync("DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (@next)",
                new { next = v + 1 }, transaction);
            logger.LogInformation("Database schema migrated to version {Version}", v + 1);
        }
        await transaction.CommitAsync(ct);
    }

    public async Task<T> WriteAsync<T>(IReadOnlyCollection<WriteScope> scopes, Func<IStoreSession, T> work, CancellationToken ct)
    {
        // The scopes are taken in one order, so a deadlock is not expected; should the database still
        // report one (or a serialisation failure), the whole transaction runs again.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await WriteOnceAsync(scopes, work, ct);
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure
                                               && attempt < MaxWriteAttempts)
            {
                logger.LogWarning("A write transaction was rolled back by the database ({SqlState}); running it again", e.SqlState);
                await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.Next(5, 25) * attempt), ct);
            }
        }
    }

    private async Task<T> WriteOnceAsync<T>(IReadOnlyCollection<WriteScope> scopes, Func<IStoreSession, T> work, CancellationToken ct)
    {
        await using var connection = await _source.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        // The transaction's own scopes may wait long (behind a period's settlement, say): that wait must not
        // hold a pool thread, or the transactions it waits for cannot finish. Locks that the work takes later
        // (the winners of a settlement) are taken where the work runs.
        foreach (var scope in WriteScope.InLockOrder(scopes))
            await connection.ExecuteAsync(new CommandDefinition(LockSql(scope), LockArgs(scope), transaction, cancellationToken: ct));
        void Hold(List<WriteScope> held)
        {
            foreach (var scope in held)
                connection.Execute(LockSql(scope), LockArgs(scope), transaction);
        }
        var result = work(new SqlStoreSession(connection, Hold));
        await transaction.CommitAsync(ct);
        return result;
    }

    private static string LockSql(WriteScope scope) =>
        scope.Joint ? "SELECT pg_advisory_xact_lock_shared(@kind, @key)" : "SELECT pg_advisory_xact_lock(@kind, @key)";

    private static object LockArgs(WriteScope scope) => new { kind = ScopeSpace + scope.Kind, key = scope.Key };

    public async Task<T> ReadAsync<T>(Func<IStoreSession, T> work, CancellationToken ct)
    {
        await using var connection = await _source.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);
        var result = work(new SqlStoreSession(connection));
        await transaction.CommitAsync(ct);
        return result;
    }

    public void Dispose() => _source.Dispose();
}
