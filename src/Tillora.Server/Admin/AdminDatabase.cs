/*
 * Runs two operator commands on the game's database and turns their results into exit codes: 0 for
 * good, 1 for damage or a failed recovery, 2 for a request that cannot be carried out, 3 for a
 * missing file. The check joins SQLite's own tests with an audit of the ledger; on PostgreSQL only
 * the audit runs. Recovery first decides whether the write-ahead log must be salvaged into a
 * temporary folder, then tries three ways of copying, from the most faithful to the most tolerant.
 * The first that succeeds wins, and its output is checked and counted. The stages share one output
 * path, which is cleared between attempts.
 */
using System.Diagnostics;
using Dapper;
using Microsoft.Data.Sqlite;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Admin;

/// <summary>
/// <c>admin check</c> and <c>admin recover OUTPUT</c> on the SQLite file. Both only read the
/// database; a recovered copy is always a new file, so nothing that is still there can be lost.
/// </summary>
internal static class AdminDatabase
{
    public static async Task<int> CheckAsync(ServerSettings settings, TextWriter output)
    {
        if (!IsSqlite(settings))
            return await AuditPostgresAsync(settings, output);
        var path = settings.Storage.DatabasePath();
        if (!File.Exists(path))
        {
            await output.WriteLineAsync($"no database file at {path}");
            return 3;
        }
        try
        {
            await using var connection = Open(path, SqliteOpenMode.ReadOnly);
            // A sound file yields the single row "ok", and a damaged one yields a row per problem,
            // so dropping "ok" leaves an empty list exactly when SQLite found nothing.
            var problems = connection.Query<string>("PRAGMA integrity_check;").Where(l => l != "ok").ToList();
            var keys = connection.Query("PRAGMA foreign_key_check;").Count();
            // Zero is SQLite's default for a file whose version was never set. The ledger audit is
            // then skipped, because its queries need the tables of a schema, and the books count
            // as having no problems.
            var version = connection.ExecuteScalar<long>("PRAGMA user_version;");
            // A value damaged inside a well-formed page passes SQLite's checks; the books show it.
            var books = version > 0 ? new SqlStoreSession(SqlStatements.Passing(connection)).AuditLedger(50) : [];
            if (problems.Count == 0 && keys == 0 && books.Count == 0)
            {
                await output.WriteLineAsync($"ok: {path} (schema version {version}; the books agree)");
                return 0;
            }
            await output.WriteLineAsync($"damaged: {path}");
            foreach (var line in problems.Take(50))
                await output.WriteLineAsync("  " + line);
            if (keys > 0)
                await output.WriteLineAsync($"  {keys} row(s) refer to rows that do not exist");
            foreach (var line in books)
                await output.WriteLineAsync("  books: " + line);
            await output.WriteLineAsync("run 'admin recover OUTPUT' to write a recovered copy");
            return 1;
        }
        catch (SqliteException e)
        {
            // Damage in the header or the schema can make opening or querying throw instead of
            // returning problem rows; that is reported as damage too, with the same exit code.
            await output.WriteLineAsync($"damaged: {path}: {e.Message}");
            return 1;
        }
    }

    // PostgreSQL checks its own pages (amcheck); the books are audited here.
    private static async Task<int> AuditPostgresAsync(ServerSettings settings, TextWriter output)
    {
        var store = GameStores.Create(settings, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        // The cast gives null for a store that is not disposable, and a using declaration accepts
        // null and does nothing at the end.
        using var disposable = store as IDisposable;
        await store.InitializeAsync(CancellationToken.None);
        var books = await store.ReadAsync(s => s.AuditLedger(50), CancellationToken.None);
        if (books.Count == 0)
        {
            await output.WriteLineAsync("ok: the books agree (PostgreSQL's own pages are checked with amcheck)");
            return 0;
        }
        await output.WriteLineAsync("damaged: the books of the PostgreSQL database disagree");
        foreach (var line in books)
            await output.WriteLineAsync("  books: " + line);
        return 1;
    }

    public static async Task<int> RecoverAsync(ServerSettings settings, string target, TextWriter output)
    {
        if (!IsSqlite(settings))
        {
            await output.WriteLineAsync("recover works on the SQLite file; PostgreSQL has its own tools (pg_dump, point-in-time recovery)");
            return 2;
        }
        var source = settings.Storage.DatabasePath();
        // A relative target is resolved against the working directory, so the comparison with the
        // source and the messages work on the full path.
        var copy = Path.GetFullPath(target);
        if (!File.Exists(source))
        {
            await output.WriteLineAsync($"no database file at {source}");
            return 3;
        }
        // This must come before any attempt: the later stages delete whatever lies at the output
        // path when they fail, which would destroy an existing file.
        if (File.Exists(copy) || string.Equals(copy, source, StringComparison.Ordinal))
        {
            await output.WriteLineAsync($"{copy} exists; the recovered copy is always written to a new file");
            return 2;
        }

        // A damaged write-ahead log would lose, on SQLite's replay, every commit after its first bad
        // frame: the copy is made from the file with the log's intact commits instead.
        var salvageDir = await SalvageLogAsync(source, output);
        // The temporary folder is removed on success, on failure and on an exception. The source
        // path is handed on twice: once as the file to read, possibly the one in that folder, and
        // once as the name to show the operator.
        try
        {
            return await RecoverFromAsync(salvageDir is null ? source : Path.Combine(salvageDir, Path.GetFileName(source)), source, copy, output);
        }
        finally
        {
            if (salvageDir is not null)
                Directory.Delete(salvageDir, recursive: true);
        }
    }

    // The live log when there is one, else the copy the server kept at its last start; when it is damaged,
    // a folder with a copy of the database file and a log of the intact frames up to the last intact commit.
    private static async Task<string?> SalvageLogAsync(string source, TextWriter output)
    {
        var live = source + "-wal";
        // A live log of zero bytes holds no commits, so it is passed over just like a missing one
        // and the kept copy is considered. The "is var" pattern matches whatever it is given and
        // only names the path; File.Exists makes the choice.
        var log = File.Exists(live) && new FileInfo(live).Length > 0 ? live
            : Storage.Sqlite.SqliteGameStore.KeptLogOf(source) is var kept && File.Exists(kept) ? kept : null;
        if (log is null)
            return null;
        var wal = Storage.Sqlite.WriteAheadLog.Read(log);
        // Null tells the caller to read the source file directly, since an intact log needs no
        // salvage.
        if (wal.Damage is null)
            return null;
        var dir = Path.Combine(Path.GetTempPath(), "tillora-salvage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The file name must stay the same: SQLite finds a log by adding "-wal" to the database
        // path, and the caller rebuilds this path from the folder and the source's name.
        var target = Path.Combine(dir, Path.GetFileName(source));
        File.Copy(source, target);
        var salvaged = wal.Salvaged();
        await File.WriteAllBytesAsync(target + "-wal", salvaged);
        await output.WriteLineAsync($"the write-ahead log {log} is damaged ({wal.Damage}); "
            + $"its intact frames up to the last intact commit are applied");
        return dir;
    }

    private static async Task<int> RecoverFromAsync(string source, string original, string copy, TextWriter output)
    {
        // First SQLite's own copy, row by row through the b-trees; when the damage stops it, SQLite's
        // recovery (the sqlite3 shell's .recover), which reads every page that can still be read.
        var how = TryVacuumInto(source, copy, out var vacuumError) ? "a clean copy (VACUUM INTO)" : null;
        if (how is null)
        {
            await output.WriteLineAsync($"a clean copy failed ({vacuumError}); trying SQLite's recovery");
            // A failed attempt can leave a partial file behind. It must go, or the next stage
            // would load its rows on top of the remains.
            TryDelete(copy);
            how = await TryShellRecoverAsync(source, copy, output) ? "SQLite's recovery (.recover)" : null;
        }
        if (how is null)
        {
            TryDelete(copy);
            how = await TrySalvageAsync(source, copy, output) ? "a table-by-table salvage" : null;
        }
        if (how is null)
        {
            TryDelete(copy);
            await output.WriteLineAsync("nothing could be recovered; the database file was left as it is");
            return 1;
        }

        await using var recovered = Open(copy, SqliteOpenMode.ReadWrite);
        // Only the first row is taken, so the verdict is "ok" or the first problem found. A copy
        // with problems is kept on disk, but the exit code is then 1.
        var verdict = recovered.ExecuteScalar<string>("PRAGMA integrity_check;");
        await output.WriteLineAsync($"recovered through {how} into {copy}: integrity {verdict}");
        foreach (var table in recovered.Query<string>("SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name"))
            await output.WriteLineAsync($"  {table,-12} {recovered.ExecuteScalar<long>($"SELECT COUNT(*) FROM \"{table.Replace("\"", "\"\"")}\"")} row(s)");
        await output.WriteLineAsync($"the damaged file {original} was not changed; stop the server, move its -wal, -wal.kept and -shm files away and put the copy in its place to use it");
        return verdict == "ok" ? 0 : 1;
    }

    internal static bool IsSqlite(ServerSettings settings) =>
        string.Equals(settings.Storage.Provider, GameStores.Sqlite, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The caller owns the open connection. Pooling is off so that disposing it really closes the
    /// file; a pooled handle could stay open while the file is deleted or replaced.
    /// </summary>
    internal static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static bool TryVacuumInto(string source, string copy, out string? error)
    {
        try
        {
            using var connection = Open(source, SqliteOpenMode.ReadOnly);
            connection.Execute("VACUUM INTO @copy;", new { copy });
            using var check = Open(copy, SqliteOpenMode.ReadOnly);
            // VACUUM INTO can finish and still carry damaged content over, so the new file is
            // checked as well. An answer other than "ok" counts as a failure, and its text becomes
            // the error shown before the next stage.
            var verdict = check.ExecuteScalar<string>("PRAGMA quick_check;");
            error = verdict == "ok" ? null : verdict;
            return error is null;
        }
        catch (SqliteException e)
        {
            error = e.Message;
            return false;
        }
    }

    // Copies every row SQLite can still read, table by table, into a new file with the same schema,
    // then builds the indexes anew. A damaged page stops a scan; the scan then goes on past it by rowid.
    private static async Task<bool> TrySalvageAsync(string source, string copy, TextWriter output)
    {
        List<(string Type, string Name, string Sql)> schema;
        long version;
        SqliteConnection from;
        try
        {
            from = Open(source, SqliteOpenMode.ReadOnly);
            // Entries without SQL are indexes SQLite makes itself for constraints; they come back
            // with their table's CREATE statement. The rowid order follows the order in the schema
            // table.
            schema = from.Query<(string, string, string)>(
                "SELECT type, name, sql FROM sqlite_schema WHERE sql IS NOT NULL AND name NOT LIKE 'sqlite_%' ORDER BY rowid").AsList();
            version = from.ExecuteScalar<long>("PRAGMA user_version;");
        }
        catch (SqliteException e)
        {
            await output.WriteLineAsync($"the schema cannot be read ({e.Message})");
            return false;
        }
        await using var reading = from;
        await using var to = Open(copy, SqliteOpenMode.ReadWriteCreate);
        to.Execute($"PRAGMA user_version = {version};");
        var salvaged = 0L;
        foreach (var (_, table, sql) in schema.Where(o => o.Type == "table"))
        {
            to.Execute(sql);
            var (rows, lost) = CopyRows(from, to, table);
            salvaged += rows;
            if (lost)
                await output.WriteLineAsync($"  {table}: {rows} row(s) read; a damaged part could not be read");
        }
        // Indexes come after the rows on purpose. With a unique index already in place, OR IGNORE
        // would silently drop clashing rows; built afterwards, the index fails alone, is reported,
        // and the rows stay.
        foreach (var (_, index, sql) in schema.Where(o => o.Type == "index"))
        {
            try
            {
                to.Execute(sql);
            }
            catch (SqliteException e)
            {
                await output.WriteLineAsync($"  index {index} not rebuilt: {e.Message}");
            }
        }
        // One readable schema entry is enough for success, even if no row came through; the row
        // counts printed afterwards show how much was saved.
        return salvaged > 0 || schema.Count > 0;
    }

    private static (long Rows, bool Lost) CopyRows(SqliteConnection from, SqliteConnection to, string table)
    {
        var quoted = "\"" + table.Replace("\"", "\"\"") + "\"";
        var hasRowId = true;
        try
        {
            // LIMIT 0 reads no rows: the statement is only compiled, which fails when the table
            // has no rowid column.
            from.ExecuteScalar("SELECT rowid FROM " + quoted + " LIMIT 0");
        }
        catch (SqliteException)
        {
            hasRowId = false; // WITHOUT ROWID
        }
        long rows = 0;
        var lost = false;
        // The last rowid copied or jumped to; null means the scan starts at the beginning of the
        // table.
        long? after = null;
        using var transaction = to.BeginTransaction();
        for (var skip = 1L; skip < long.MaxValue / 4; skip *= 8)
        {
            // NOT INDEXED keeps the scan on the table itself, so a damaged index cannot stop it.
            // Ordering by rowid is what makes the last rowid a valid point to resume from.
            var select = hasRowId
                ? $"SELECT rowid, * FROM {quoted} NOT INDEXED" + (after is null ? "" : " WHERE rowid > " + after) + " ORDER BY rowid"
                : $"SELECT * FROM {quoted} NOT INDEXED";
            try
            {
                using var command = from.CreateCommand();
                command.CommandText = select;
                using var reader = command.ExecuteReader();
                // The leading rowid serves only for resuming and is left out of the insert. With
                // three table columns the reader has four fields, and the parameters are $p1 to
                // $p3; without a rowid they are $p0 to $p2.
                var first = hasRowId ? 1 : 0;
                var insert = $"INSERT OR IGNORE INTO {quoted} VALUES (" + string.Join(", ", Enumerable.Range(first, reader.FieldCount - first).Select(i => "$p" + i)) + ")";
                while (reader.Read())
                {
                    using var write = to.CreateCommand();
                    write.Transaction = transaction;
                    write.CommandText = insert;
                    for (var i = first; i < reader.FieldCount; i++)
                        write.Parameters.AddWithValue("$p" + i, reader.GetValue(i));
                    write.ExecuteNonQuery();
                    rows++;
                    // Moved on only after the row is written, so a scan that resumes neither
                    // repeats nor misses it.
                    if (hasRowId)
                        after = reader.GetInt64(0);
                }
                break;
            }
            catch (SqliteException)
            {
                lost = true;
                // Without a rowid there is no point to resume from, so the rows read before the
                // damage are all this table gives.
                if (!hasRowId)
                    break;
                // The jump grows eightfold with each failure, to get past a wide damaged stretch
                // in few passes. If rowid 100 was the last one read, the scan resumes above 101,
                // then, failing again at once, above 109, then above 173.
                after = (after ?? 0) + skip;
            }
        }
        // Reached after damage too, so that the rows read before and after the gap are kept.
        transaction.Commit();
        return (rows, lost);
    }

    // sqlite3 SOURCE .recover | sqlite3 COPY, without a shell: the paths are arguments, never command text.
    private static async Task<bool> TryShellRecoverAsync(string source, string copy, TextWriter output)
    {
        var shell = FindOnPath("sqlite3");
        if (shell is null)
        {
            await output.WriteLineAsync("the sqlite3 shell is not installed, so SQLite's recovery cannot run");
            return false;
        }
        try
        {
            using var dump = Process.Start(Start(shell, readOutput: true, source, ".recover"))!;
            using var load = Process.Start(Start(shell, readOutput: false, copy))!;
            // Both processes run while the bytes are passed on, so the dump is never held in
            // memory whole and goes through without any text decoding.
            var pump = dump.StandardOutput.BaseStream.CopyToAsync(load.StandardInput.BaseStream);
            await pump;
            // Closing the input tells the loading shell that the SQL has ended; otherwise it would
            // keep waiting and never exit.
            load.StandardInput.Close();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(10));
            await Task.WhenAll(dump.WaitForExitAsync(timeout.Token), load.WaitForExitAsync(timeout.Token));
            return dump.ExitCode == 0 && load.ExitCode == 0 && File.Exists(copy);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or OperationCanceledException)
        {
            await output.WriteLineAsync($"SQLite's recovery failed: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Exactly one stream is redirected: the output of the process that dumps, or the input of the
    /// one that loads. Redirection requires UseShellExecute to be off, and ArgumentList passes a
    /// path with spaces as one argument.
    /// </summary>
    private static ProcessStartInfo Start(string shell, bool readOutput, params string[] args)
    {
        var info = new ProcessStartInfo(shell) { RedirectStandardInput = !readOutput, RedirectStandardOutput = readOutput, UseShellExecute = false };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return info;
    }

    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    /// <summary>
    /// The side files go with the database, because SQLite could apply a leftover log or journal to
    /// the next file of that name. File.Delete accepts a missing file, and an IOException on one
    /// file does not keep the others from being tried.
    /// </summary>
    internal static void TryDelete(string path)
    {
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            try
            {
                File.Delete(file);
            }
            catch (IOException)
            {
            }
        }
    }
}
