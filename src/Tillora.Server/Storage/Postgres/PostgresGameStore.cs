using System.Collections.Concurrent;
using System.Data;
using Dapper;
using Npgsql;

namespace Tillora.Server.Storage.Postgres;

/// <summary>
/// The PostgreSQL store, for deployments that outgrow one machine. A writing transaction first takes
/// the transaction-scoped advisory locks of its scopes (players, a name, the periods or the shared
/// work) in the one lock order, so no two requests read and spend the same player's balance at once,
/// across every server that shares the database, while different players' writes run side by side.
/// Reads of one statement run alone (one round trip); reads of several run in a repeatable-read
/// snapshot. Awaiting work (the requests') holds no thread while the database answers. Synchronous
/// work (start-up loads, background passes, the operator's commands) runs its statements on a few
/// dedicated threads, and as many of it at once as there are threads: so it never holds more of the
/// pool's connections than that, and never waits for a thread while it holds its locks.
/// </summary>
internal sealed class PostgresGameStore(string connectionString, ILogger<PostgresGameStore> logger, IReadOnlyList<string>? schema = null)
    : IGameStore, IDisposable
{
    private readonly IReadOnlyList<string> _schema = schema ?? PostgresSchema.Migrations;
    // Arbitrary constants that name the back end's locks among the database's advisory locks.
    private const long WriteLockKey = 0x54696C6C6F7261;
    private const int ScopeSpace = 0x54696C00;
    private const int MaxWriteAttempts = 5;

    private readonly NpgsqlDataSource _source = CreateSource(connectionString);
    // The statements of synchronous work run here, never on a request thread; a transaction of it
    // takes a slot before its connection and keeps it to the end.
    private readonly DedicatedWorkers<object> _workers = new("database worker", WorkerCountFor(connectionString), () => new object());
    private readonly SemaphoreSlim _synchronousSlots = new(WorkerCountFor(connectionString));
    private readonly ConcurrentDictionary<System.Reflection.MethodInfo, byte> _snapshotReads = new();

    /// <summary>Threads that run synchronous work; waits for a slot, a connection or locks hold none of them.</summary>
    public int WorkerCount => _workers.Count;

    /// <summary>
    /// Half the pool, at most one a core and at most 16: synchronous work never takes more than that
    /// of the connections, so the requests always find the other half, and the work that still runs
    /// synchronously in a request (the database's ranks while the shared rank index is down) keeps
    /// room to run side by side.
    /// </summary>
    public static int WorkerCountFor(string connectionString) =>
        Math.Clamp(Math.Min(Environment.ProcessorCount, new NpgsqlConnectionStringBuilder(connectionString).MaxPoolSize / 2), 1, 16);

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var connection = await _source.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        // Servers starting together on one database queue on this lock: the first upgrades, the others
        // then read the version it committed and find nothing left to do.
        await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(@WriteLockKey)", new { WriteLockKey }, transaction);
        await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INT NOT NULL)", transaction: transaction);
        var version = await connection.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version", transaction: transaction) ?? 0;
        var reached = await SchemaUpgrade.ApplyAsync(version, _schema, sql => connection.ExecuteAsync(sql, transaction: transaction), logger);
        if (reached != version)
            await connection.ExecuteAsync("DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (@reached)",
                new { reached }, transaction);
        await transaction.CommitAsync(ct);
    }

    // Synchronous work runs on a worker thread, with its session; awaiting work runs where it is
    // awaited, on no thread while the database answers.
    public Task<T> WriteAsync<T>(IReadOnlyCollection<WriteScope> scopes, Func<IStoreSession, T> work, CancellationToken ct) =>
        InSlotAsync(() => WriteAsync(scopes, (session, token) => new ValueTask<T>(_workers.RunAsync(_ => work(session), token)), awaiting: false, ct), ct);

    private async Task<T> InSlotAsync<T>(Func<Task<T>> run, CancellationToken ct)
    {
        await _synchronousSlots.WaitAsync(ct);
        try
        {
            return await run();
        }
        finally
        {
            _synchronousSlots.Release();
        }
    }

    public Task<T> WriteAsync<T>(IReadOnlyCollection<WriteScope> scopes, Func<IStoreSession, CancellationToken, ValueTask<T>> work,
        CancellationToken ct) =>
        WriteAsync(scopes, work, awaiting: true, ct);

    private async Task<T> WriteAsync<T>(IReadOnlyCollection<WriteScope> scopes, Func<IStoreSession, CancellationToken, ValueTask<T>> work,
        bool awaiting, CancellationToken ct)
    {
        // The scopes are taken in one order, so a deadlock is not expected; should the database still
        // report one (or a serialisation failure), the whole transaction runs again.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await WriteOnceAsync(scopes, work, awaiting, ct);
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure
                                               && attempt < MaxWriteAttempts)
            {
                logger.LogWarning("A write transaction was rolled back by the database ({SqlState}); running it again", e.SqlState);
                await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.Next(5, 25) * attempt), ct);
            }
        }
    }

    private async Task<T> WriteOnceAsync<T>(IReadOnlyCollection<WriteScope> scopes, Func<IStoreSession, CancellationToken, ValueTask<T>> work,
        bool awaiting, CancellationToken ct)
    {
        await using var connection = await _source.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var statements = awaiting ? SqlStatements.Awaiting(connection) : SqlStatements.Passing(connection);
        // The transaction's own scopes may wait long (behind a period's settlement, say): that wait must not
        // hold a thread, or the transactions it waits for cannot finish. All of them are taken in one
        // statement, which also carries the BEGIN: awaited before synchronous work starts on its thread;
        // for awaiting work, sent in one round trip with its first statement, which the database runs
        // only once the locks are held. Locks that the work takes later (the winners of a settlement)
        // are taken where the work runs.
        var ordered = WriteScope.InLockOrder(scopes);
        if (ordered.Count > 0 && awaiting)
            statements.RunBeforeNext(LockSql(ordered), LockArgs(ordered));
        else if (ordered.Count > 0)
            await connection.ExecuteAsync(new CommandDefinition(LockSql(ordered), Dynamic(LockArgs(ordered)), transaction, cancellationToken: ct));
        async ValueTask Hold(List<WriteScope> held, CancellationToken token)
        {
            if (held.Count > 0)
                await statements.ExecuteAsync(LockSql(held), Dynamic(LockArgs(held)), token);
        }
        var result = await work(new SqlStoreSession(statements, Hold, postgres: true), ct);
        await transaction.CommitAsync(ct);
        return result;
    }

    private static string LockSql(List<WriteScope> scopes) =>
        "SELECT " + string.Join(", ", scopes.Select((s, i) =>
            (s.Joint ? "pg_advisory_xact_lock_shared" : "pg_advisory_xact_lock") + $"(@kind{i}, @key{i})"));

    private static (string Name, object Value)[] LockArgs(List<WriteScope> scopes) =>
        scopes.SelectMany((s, i) => new (string, object)[] { ($"kind{i}", ScopeSpace + s.Kind), ($"key{i}", s.Key) }).ToArray();

    private static DynamicParameters Dynamic((string Name, object Value)[] args)
    {
        var dynamic = new DynamicParameters();
        foreach (var (name, value) in args)
            dynamic.Add(name, value);
        return dynamic;
    }

    public Task<T> ReadAsync<T>(Func<IStoreSession, T> work, CancellationToken ct) =>
        InSlotAsync(() => ReadAsync(work.Method, (session, token) => new ValueTask<T>(_workers.RunAsync(_ => work(session), token)), awaiting: false, ct), ct);

    public Task<T> ReadAsync<T>(Func<IStoreSession, CancellationToken, ValueTask<T>> work, CancellationToken ct) =>
        ReadAsync(work.Method, work, awaiting: true, ct);

    private async Task<T> ReadAsync<T>(System.Reflection.MethodInfo kind, Func<IStoreSession, CancellationToken, ValueTask<T>> work,
        bool awaiting, CancellationToken ct)
    {
        SqlStatements Statements(System.Data.Common.DbConnection connection) =>
            awaiting ? SqlStatements.Awaiting(connection) : SqlStatements.Passing(connection);
        // Work known to run several statements goes straight to a snapshot; any other first tries
        // its one statement alone.
        if (!_snapshotReads.ContainsKey(kind))
        {
            await using var single = await _source.OpenConnectionAsync(ct);
            try
            {
                return await work(new SqlStoreSession(Statements(new SingleStatementConnection(single)), postgres: true), ct);
            }
            catch (NeedsSnapshotException)
            {
                _snapshotReads.TryAdd(kind, 0);
            }
        }
        await using var connection = await _source.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);
        var result = await work(new SqlStoreSession(Statements(connection), postgres: true), ct);
        await transaction.CommitAsync(ct);
        return result;
    }

    // The same few statements run all day: unless the connection string says otherwise, each
    // connection keeps the most used ones prepared, so the server parses and plans them once.
    // The store sets no session state (its locks end with their transaction, the search path comes
    // with the connection), so a connection goes back to the pool without the reset that would
    // otherwise cost a round trip on its next use.
    private static NpgsqlDataSource CreateSource(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
            builder.MaxAutoPrepare = 64;
        if (!connectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase))
            builder.NoResetOnClose = true;
        return NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public void Dispose()
    {
        _workers.Dispose();
        _synchronousSlots.Dispose();
        _source.Dispose();
    }
}
