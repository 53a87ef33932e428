/*
 * Writes the game database out to a backup file and fills an empty place from one, reporting
 * through a TextWriter and an exit code. BackupAsync and RestoreAsync are the entries: each checks
 * its paths first, then branches on AdminDatabase.IsSqlite, to SQLite work in this process or to
 * pg_dump and pg_restore run by RunPostgresToolAsync. A SQLite backup and both kinds of restore
 * end in DescribeAsync, which counts rows, compares balances with the ledger and turns the outcome
 * into 0 or 1. The class holds no state, but the SQLite connection pool is shared by the whole
 * process and is cleared between steps that touch the same file.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tillora.Server.Settings;
using Tillora.Server.Storage.Postgres;
using Tillora.Server.Storage.Sqlite;

namespace Tillora.Server.Admin;

/// <summary>
/// <c>admin backup OUTPUT</c> and <c>admin restore BACKUP</c>. A backup is taken while the server
/// serves: on SQLite with SQLite's online backup, which copies the file as one read transaction sees
/// it (every write committed before it started, none after); on PostgreSQL with pg_dump (custom format,
/// one snapshot as well). A restore only ever fills an empty place: a data dir without a database
/// file, or a PostgreSQL database without the back end's tables. Both write to new places only.
/// </summary>
internal static class AdminBackup
{
    /// <summary>
    /// AdminCommand.Usage splices this between its command lines and its notes, so the text has to
    /// start with the same indent and end with a newline.
    /// </summary>
    public const string Usage =
        "       admin backup OUTPUT | admin restore BACKUP\n" +
        "  backup    writes a consistent copy of the database to OUTPUT (a new file) while the server runs; pg_dump on PostgreSQL\n" +
        "  restore   puts a backup in place of a database that does not exist yet (a fresh data dir, an empty PostgreSQL\n" +
        "            database or schema), with the server stopped; pg_restore on PostgreSQL\n";

    // Every balance is the sum of its ledger rows: the one statement that changes a balance writes its row.
    private const string UnbalancedSql =
        "SELECT COUNT(*) FROM balances b WHERE b.amount <> COALESCE((SELECT SUM(l.delta) FROM ledger l " +
        "WHERE l.player_id = b.player_id AND l.currency = b.currency), 0)";

    /// <summary>
    /// Returns 0 when done, 1 when the copy fails or does not pass its checks, 2 when the output
    /// exists, and 3 when there is no database file or no pg_dump.
    /// </summary>
    public static async Task<int> BackupAsync(ServerSettings settings, string output, TextWriter text, TimeProvider clock)
    {
        var target = Path.GetFullPath(output);
        // Tested before either branch, because both delete the target when they fail: what they
        // remove is then their own partial output, not an earlier backup.
        if (File.Exists(target))
        {
            await text.WriteLineAsync($"{target} exists; a backup is always written to a new file");
            return 2;
        }
        // Read before the copy begins, so the reported time is no later than the state the backup
        // holds.
        var taken = clock.GetUtcNow();
        if (!AdminDatabase.IsSqlite(settings))
            return await DumpPostgresAsync(settings, target, taken, text);

        var source = settings.Storage.DatabasePath();
        // Without this test a missing source would surface as an open error with code 1, after
        // which there is nothing to tell it from a failed copy.
        if (!File.Exists(source))
        {
            await text.WriteLineAsync($"no database file at {source}");
            return 3;
        }
        try
        {
            // The source is opened read-only; opening the target creates it. Both are disposed at
            // the end of this block, before the copy is reopened for its checks.
            await using (var from = AdminDatabase.Open(source, SqliteOpenMode.ReadOnly))
            await using (var to = AdminDatabase.Open(target, SqliteOpenMode.ReadWriteCreate))
            {
                // SQLite turns waiting for locks off at zero or less, so the floor of 1 keeps a
                // busy handler: a setting of 0 becomes 1, and 5000 stays 5000.
                from.Execute($"PRAGMA busy_timeout = {Math.Max(1, settings.Storage.BusyTimeoutMs)};");
                // One step copies every page under one read lock: the copy is the database as of this moment.
                from.BackupDatabase(to);
                // The copy stands alone: no write-ahead log beside it.
                to.Execute("PRAGMA journal_mode = DELETE;");
            }
            // Microsoft.Data.Sqlite pools connections by default, so a disposed one can still hold
            // its file open. Clearing the pools releases both files before the target is read
            // again.
            SqliteConnection.ClearAllPools();
            // Awaited inside the try, so a SqliteException while describing also deletes the copy.
            // A copy that can be read but does not pass the checks stays on disk, with exit code
            // 1.
            return await DescribeSqliteAsync(target, $"backup of {source} taken at {Stamp(taken)} into", text);
        }
        catch (SqliteException e)
        {
            AdminDatabase.TryDelete(target);
            await text.WriteLineAsync($"the backup failed ({e.Message}); nothing was written");
            return 1;
        }
    }

    /// <summary>
    /// Returns 2 when the place is already taken, 1 when the backup is missing, unreadable, damaged
    /// or too new, and 3 when pg_restore is not found. Otherwise the code comes from DescribeAsync.
    /// </summary>
    public static async Task<int> RestoreAsync(ServerSettings settings, string backup, TextWriter text)
    {
        var from = Path.GetFullPath(backup);
        if (!File.Exists(from))
        {
            await text.WriteLineAsync($"no backup at {from}");
            return 1;
        }
        if (!AdminDatabase.IsSqlite(settings))
            return await RestorePostgresAsync(settings, from, text);

        var target = settings.Storage.DatabasePath();
        // A leftover journal counts as a database too: SQLite could replay a "-wal" or "-journal"
        // file it finds beside the restored file and change its content.
        if (new[] { target, target + "-wal", target + "-journal" }.Any(File.Exists))
        {
            await text.WriteLineAsync($"a database is already at {target}; restore into a fresh data dir (Storage:DataDir), or move that file aside with the server stopped");
            return 2;
        }
        try
        {
            await using (var check = AdminDatabase.Open(from, SqliteOpenMode.ReadOnly))
            {
                var verdict = check.ExecuteScalar<string>("PRAGMA integrity_check;");
                var version = check.ExecuteScalar<long>("PRAGMA user_version;");
                // An equal or older schema version passes and is copied as it is; nothing in this
                // method migrates it. With a current version of 7, a backup at 6 is accepted and
                // one at 8 is refused.
                if (verdict != "ok" || version > SqliteSchema.CurrentVersion)
                {
                    await text.WriteLineAsync(verdict != "ok"
                        ? $"the backup {from} is damaged ({verdict}); nothing was restored"
                        : $"the backup {from} has schema version {version}, newer than this server knows ({SqliteSchema.CurrentVersion}); nothing was restored");
                    return 1;
                }
            }
            SqliteConnection.ClearAllPools();
            // A fresh data dir may not exist yet; the call does nothing when it does.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copied beside the target and renamed, so a server never finds half a file.
            var partial = target + ".restoring";
            // Overwriting lets a retry replace a partial file left by an interrupted restore. That
            // name is not among the three tested above, so it does not block the retry.
            File.Copy(from, partial, overwrite: true);
            // The bytes must reach the disk before the rename; otherwise a power cut could leave
            // the final name on a file whose content was not yet written.
            await using (var stream = new FileStream(partial, FileMode.Open, FileAccess.ReadWrite))
                stream.Flush(flushToDisk: true);
            // Without the overwrite argument, Move throws when the target exists, so a database
            // created since the test above is not replaced.
            File.Move(partial, target);
        }
        catch (SqliteException e)
        {
            await text.WriteLineAsync($"the backup {from} cannot be read ({e.Message}); nothing was restored");
            return 1;
        }
        // The file is in place by now: a result of 1 reports a problem in the restored database
        // and does not undo the restore.
        return await DescribeSqliteAsync(target, $"restored {from} into", text);
    }

    /// <summary>
    /// Runs quick_check, which is faster than integrity_check because it does not compare index
    /// content with the tables. The path is appended to "what", so callers end that text with
    /// "into".
    /// </summary>
    private static async Task<int> DescribeSqliteAsync(string path, string what, TextWriter text)
    {
        await using var copy = AdminDatabase.Open(path, SqliteOpenMode.ReadOnly);
        var verdict = copy.ExecuteScalar<string>("PRAGMA quick_check;");
        var result = await DescribeAsync(copy, copy.ExecuteScalar<long>("PRAGMA user_version;"), $"{what} {path}", verdict, text);
        SqliteConnection.ClearAllPools();
        return result;
    }

    /// <summary>
    /// Shared by both databases, so its SQL must run on SQLite and PostgreSQL alike.
    /// </summary>
    private static async Task<int> DescribeAsync(DbConnection db, long version, string what, string? verdict, TextWriter text)
    {
        var players = db.ExecuteScalar<long>("SELECT COUNT(*) FROM players");
        var ledger = db.ExecuteScalar<long>("SELECT COUNT(*) FROM ledger");
        // Counts balances, not players. A balance of 50 with ledger rows +80 and -30 matches; a
        // balance of 50 with no rows is compared with 0 and counts as one.
        var unbalanced = db.ExecuteScalar<long>(UnbalancedSql);
        await text.WriteLineAsync($"{what}: schema version {version}, integrity {verdict}, {players} player(s), {ledger} ledger row(s), " +
                                  (unbalanced == 0 ? "every balance matches its ledger" : $"{unbalanced} balance(s) differ from their ledger"));
        // Both conditions must hold for 0; a null verdict counts as a failure.
        return verdict == "ok" && unbalanced == 0 ? 0 : 1;
    }

    private static async Task<int> DumpPostgresAsync(ServerSettings settings, string target, DateTimeOffset taken, TextWriter text)
    {
        var cs = new NpgsqlConnectionStringBuilder(settings.Storage.ConnectionString);
        // The path is an element of its own, so spaces in it need no quoting. In the custom format
        // ownership is dropped at restore time, which is why RestorePostgresAsync passes
        // --no-owner again. Without a schema in the search path the whole database is dumped.
        List<string> args = ["--format=custom", "--no-owner", "--no-privileges", "--file", target];
        if (SchemaOf(cs) is { } schema)
            args.AddRange(["--schema", schema]);
        var (code, errors) = await RunPostgresToolAsync("pg_dump", cs, args);
        // A failed dump can leave a partial file, which is removed. Code 127 means the tool was
        // not found and becomes 3; other failures become 1.
        if (code != 0)
        {
            AdminDatabase.TryDelete(target);
            await text.WriteLineAsync($"pg_dump failed ({errors.Trim()}); nothing was written");
            return code == 127 ? 3 : 1;
        }
        await text.WriteLineAsync($"backup of the PostgreSQL database taken at {Stamp(taken)} into {target} (pg_dump, custom format; restore with 'admin restore' or pg_restore)");
        return 0;
    }

    private static async Task<int> RestorePostgresAsync(ServerSettings settings, string from, TextWriter text)
    {
        var cs = new NpgsqlConnectionStringBuilder(settings.Storage.ConnectionString);
        await using (var db = new NpgsqlConnection(cs.ConnectionString))
        {
            // The table "players" stands for the whole set, and one schema is searched: with a
            // search path of "game, public" a players table in public does not count.
            var existing = await db.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM information_schema.tables WHERE table_name = 'players' AND table_schema = COALESCE(@schema, 'public')",
                new { schema = SchemaOf(cs) });
            if (existing > 0)
            {
                await text.WriteLineAsync("the database already holds the back end's tables; restore into an empty database (or schema), or drop them with the servers stopped");
                return 2;
            }
        }
        // One transaction: a restore that fails leaves the database empty, as it was.
        var (code, errors) = await RunPostgresToolAsync("pg_restore", cs,
            ["--exit-on-error", "--single-transaction", "--no-owner", "--no-privileges", "--dbname", cs.Database ?? "postgres", from]);
        if (code != 0)
        {
            await text.WriteLineAsync($"pg_restore failed ({errors.Trim()}); nothing was restored");
            return code == 127 ? 3 : 1;
        }
        // Opened explicitly so the queries below share one connection; Dapper would otherwise open
        // and close it around each of them.
        await using var restored = new NpgsqlConnection(cs.ConnectionString);
        await restored.OpenAsync();
        // MAX over an empty table yields one row holding null, hence the nullable type and the
        // fallback to 0. The version is known only after the data is in, so a newer one gives a
        // note, not a refusal.
        var version = await restored.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version") ?? 0;
        if (version > PostgresSchema.CurrentVersion)
            await text.WriteLineAsync($"note: the backup has schema version {version}, newer than this server knows ({PostgresSchema.CurrentVersion})");
        // PostgreSQL has no counterpart here to SQLite's check, so "ok" is passed and the exit
        // code rests on the ledger comparison.
        return await DescribeAsync(restored, version, $"restored {from} into the PostgreSQL database", "ok", text);
    }

    // The schema the connection string's search path names first, when it names one.
    private static string? SchemaOf(NpgsqlConnectionStringBuilder cs) =>
        cs.SearchPath?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();

    /// <summary>
    /// Runs a PostgreSQL client tool with the connection's address and credentials in its environment
    /// (never on its command line, where every user of the machine could read the password).
    /// </summary>
    private static async Task<(int Code, string Errors)> RunPostgresToolAsync(string tool, NpgsqlConnectionStringBuilder cs, IEnumerable<string> args)
    {
        // A missing tool is reported as 127, the shell's code for "command not found", which both
        // callers translate to 3.
        var path = AdminDatabase.FindOnPath(tool);
        if (path is null)
            return (127, $"{tool} is not on PATH; install the PostgreSQL client (Debian: postgresql-client)");
        // Redirected streams and a changed environment both require UseShellExecute to be off.
        var start = new ProcessStartInfo(path) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // Empty values are not set, so the tool falls back to the inherited variable or its own
        // default.
        if (cs.Host is { Length: > 0 } host)
            start.Environment["PGHOST"] = host;
        start.Environment["PGPORT"] = cs.Port.ToString(CultureInfo.InvariantCulture);
        if (cs.Username is { Length: > 0 } user)
            start.Environment["PGUSER"] = user;
        if (cs.Database is { Length: > 0 } database)
            start.Environment["PGDATABASE"] = database;
        if (cs.Password is { Length: > 0 } password)
            start.Environment["PGPASSWORD"] = password;
        // Npgsql's names differ from libpq's in the two verify modes: VerifyFull lowers to
        // "verifyfull" and becomes "verify-full", while Require simply becomes "require".
        if (cs.SslMode != SslMode.Disable)
            start.Environment["PGSSLMODE"] = cs.SslMode.ToString().ToLowerInvariant() switch
            {
                "verifyca" => "verify-ca",
                "verifyfull" => "verify-full",
                var mode => mode,
            };
        using var process = Process.Start(start)!;
        // Started before standard output is awaited so both pipes drain together; a tool that
        // fills an unread pipe would block and never exit.
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await errors);
    }

    /// <summary>
    /// Converts to UTC first: 14:30 at +02:00 prints as 12:30:00Z.
    /// </summary>
    private static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
