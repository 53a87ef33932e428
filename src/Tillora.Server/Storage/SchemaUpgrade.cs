namespace Tillora.Server.Storage;

/// <summary>
/// Brings a database up to the schema this server knows. Each store runs it inside one transaction
/// that it opens first (and that keeps every other upgrader out): every missing step, then the new
/// version, so an upgrade that fails at any step leaves the database exactly as it was.
/// </summary>
/// <remarks>
/// A schema change adds one step at the end of both <see cref="Sqlite.SqliteSchema.Migrations"/> and
/// <see cref="Postgres.PostgresSchema.Migrations"/> (the same tables and columns in each dialect) and
/// never edits a step that has shipped: databases of the last release run only the new steps. The
/// server tests open the last release's databases (their fixtures) with the new steps; when a release
/// ships, its own fixtures are made and committed beside them.
/// </remarks>
internal static class SchemaUpgrade
{
    /// <summary>
    /// Runs the steps after <paramref name="version"/> through <paramref name="execute"/> and returns
    /// the version reached; the caller writes it and commits. A database newer than the steps is refused.
    /// </summary>
    public static async Task<int> ApplyAsync(int version, IReadOnlyList<string> steps, Func<string, Task> execute, ILogger logger)
    {
        if (version > steps.Count)
            throw new SchemaTooNewException(version, steps.Count);
        for (var v = version; v < steps.Count; v++)
            await execute(steps[v]);
        if (version < steps.Count)
            logger.LogInformation("Database schema upgraded from version {From} to {To}", version, steps.Count);
        return steps.Count;
    }
}

/// <summary>The database was written by a newer server; this one does not touch it.</summary>
internal sealed class SchemaTooNewException(int version, int known)
    : InvalidOperationException($"The database has schema version {version}, newer than this server knows ({known}); it was left as it is.")
{
    public int Version { get; } = version;
    public int Known { get; } = known;
}
